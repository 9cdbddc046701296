using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// A piece of UI in logical screen pixels (720 x 960, origin top left): a rectangle given by its
/// centre and size. Shown when its object is active, it is enabled, and the nearest canvas above
/// it (if any) is shown.
/// </summary>
public abstract class UiElement : Component
{
    internal int DrawSlot = -1;

    public Vector2 Center;

    public Vector2 Size = new(200, 60);

    /// <summary>Order within the canvas; higher draws on top.</summary>
    public int Order;

    public Rgba Color = Rgba.White;

    public Canvas? Canvas { get; private set; }

    public long Sequence { get; private set; }

    public bool IsShown => IsActiveAndEnabled && (Canvas is null || Canvas.IsShown);

    public bool Contains(Vector2 point) =>
        MathF.Abs(point.X - Center.X) <= Size.X / 2 && MathF.Abs(point.Y - Center.Y) <= Size.Y / 2;

    /// <summary>Draw order across canvases: canvas order first, then the element's own.</summary>
    public long SortKey => ((long)(Canvas?.SortOrder ?? 0) << 40) + ((long)Order << 24);

    internal override void OnAttach()
    {
        Sequence = World.NextSequence();
        Canvas = Object.GetComponentInParent<Canvas>();
        World.Drawing.Add(this);
    }

    internal override void OnDetach() => World.Drawing.Remove(this);
}

/// <summary>A text on the screen; <see cref="FontSize"/> in logical pixels.</summary>
public sealed class UiLabel : UiElement
{
    public TextBuffer Buffer { get; } = new();

    public string Text
    {
        get => Buffer.Text;
        set => Buffer.Text = value;
    }

    public float FontSize = 32;

    public TextAlign Align = TextAlign.Center;
}

/// <summary>A picture on the screen (generated art), stretched to its rectangle.</summary>
public sealed class UiImage : UiElement
{
    private string spriteId = "";
    /// <summary>Index of the picture in the world's catalog; -1 when the id is unknown.</summary>
    public int ArtIndex { get; internal set; } = -1;

    public string SpriteId
    {
        get => spriteId;
        set
        {
            spriteId = value;
            ArtIndex = Object?.World is { } w ? w.Art.IndexOf(value) : -1;
        }
    }

    internal override void OnAttach()
    {
        base.OnAttach();
        ArtIndex = World.Art.IndexOf(spriteId);
    }
}

/// <summary>A flat colour over the whole screen, above everything (the damage flash).</summary>
public sealed class FullScreenImage : UiElement
{
    public FullScreenImage()
    {
        Color = Rgba.Clear;
        Center = new Vector2(Camera.ScreenWidth / 2f, Camera.ScreenHeight / 2f);
        Size = new Vector2(Camera.ScreenWidth, Camera.ScreenHeight);
        Order = 1000;
    }
}
