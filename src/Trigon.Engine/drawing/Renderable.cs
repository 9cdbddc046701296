using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// Something drawn in the world at its object's transform: a sprite or a world text. Colour is
/// multiplied into the art and clamped to 0..1 when drawn; higher <see cref="Order"/> draws on top.
/// </summary>
public abstract class Renderable : Component
{
    internal int DrawSlot = -1;

    /// <summary>Creation sequence: among equal orders, earlier renderables are drawn first.</summary>
    public long Sequence { get; private set; }

    /// <summary>The renderer's enabled flag: hidden when false.</summary>
    public bool Visible = true;

    public Rgba Color = Rgba.White;

    /// <summary>Draw order; higher is drawn later (on top). Ties keep creation order.</summary>
    public int Order;

    public Material Material { get; } = new();

    /// <summary>
    /// Part of the slow backdrop behind play: drawn before everything else whatever its order, its
    /// position rounded to whole pixels, so that a renderer can keep the backdrop in one opaque
    /// layer and compose it again only when it changes.
    /// </summary>
    public bool Backdrop;

    /// <summary>
    /// A still veil across the whole width of the screen that dims the renderables of lower order
    /// under it (the dark bands behind the HUD): a renderer may compose it into the backdrop layer
    /// and dim what is drawn under it as it draws it, the same pixels without blending the veil
    /// over the screen every frame. Drawn as any sprite where that cannot be done.
    /// </summary>
    public bool Veil;

    /// <summary>Drawn this frame: visible, enabled, on an active object.</summary>
    public bool IsDrawn => Visible && IsActiveAndEnabled;

    internal override void OnAttach()
    {
        Sequence = World.NextSequence();
        World.Drawing.Add(this);
    }

    internal override void OnDetach() => World.Drawing.Remove(this);
}

/// <summary>A sprite: a piece of generated art, drawn at its art's world size times the object's scale.</summary>
public sealed class Sprite : Renderable
{
    private string spriteId = "";

    /// <summary>Index of the art in the world's catalog; -1 when the id is unknown.</summary>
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

    /// <summary>Extra size factor on top of the art's own world size.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>A white flash laid over the picture, 0 (none) to 1; only its look, nothing in play reads it.</summary>
    public float Flash;

    internal override void OnAttach()
    {
        ArtIndex = World.Art.IndexOf(spriteId);
        base.OnAttach();
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text drawn in the world (stage titles, pick-up texts); <see cref="Height"/> in world units.</summary>
public sealed class TextLabel : Renderable
{
    public TextBuffer Buffer { get; } = new();

    public string Text
    {
        get => Buffer.Text;
        set => Buffer.Text = value;
    }

    public float Height = 0.5f;

    public TextAlign Align = TextAlign.Center;
}
