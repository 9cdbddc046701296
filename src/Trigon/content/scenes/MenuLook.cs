using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The look every menu screen shares: the starry backdrop with the scene components a menu
/// carries, titles, labels, panels, buttons and the coin label. Positions are logical screen
/// pixels (720 x 960, origin top left).
/// </summary>
public static class MenuLook
{
    public const float CenterX = Camera.ScreenWidth / 2f;

    public static readonly Rgba Text = new(0.86f, 0.9f, 1f, 1f);
    public static readonly Rgba Quiet = new(0.62f, 0.68f, 0.86f, 1f);
    public static readonly Rgba Owned = BasicArt.Lime;

    /// <summary>Stars, the menus' music, the progress load and the time scale back to 1.</summary>
    public static void Backdrop(SceneLayout scene)
    {
        Starfield.AddTo(scene, 80, stepped: true);
        AddMusic(scene);
        scene.Add("persistance", o => o.With<persistance>());
        scene.Add("starttime", o => o.With<starttime>());
    }

    /// <summary>The menus' theme: started on the first menu screen, carried on across the others.</summary>
    public static void AddMusic(SceneLayout scene) =>
        scene.Add("menumusicstarter", o => o.With<MenuMusic>(m => m.music = MusicTemplates.Menu));

    /// <summary>A menu canvas: its buttons take the keyboard focus.</summary>
    public static SceneObject Canvas(SceneLayout scene, string name, Action<SceneObject> content, int order = 0, bool modal = false)
    {
        var o = scene.Add(name, c => c.With<Canvas>(k =>
        {
            k.Navigable = true;
            k.SortOrder = order;
            k.Modal = modal;
        }));
        content(o);
        return o;
    }

    public static SceneObject Title(SceneObject canvas, string text, float y = 96, float size = 68) =>
        Label(canvas, "title", text, CenterX, y, size, BasicArt.Cyan, 680);

    public static SceneObject Label(SceneObject parent, string name, string text, float x, float y, float size = 30, Rgba? color = null, float width = 640, TextAlign align = TextAlign.Center, int order = 3) =>
        Make(parent, name, c => c.With<UiLabel>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Center = new Vector2(x, y);
            l.Size = new Vector2(width, size * 1.3f);
            l.Color = color ?? Text;
            l.Align = align;
            l.Order = order;
        }));

    public static SceneObject Image(SceneObject parent, string name, string sprite, float x, float y, float w, float h, Rgba? color = null, int order = 1) =>
        Make(parent, name, c => c.With<UiImage>(i =>
        {
            i.SpriteId = sprite;
            i.Center = new Vector2(x, y);
            i.Size = new Vector2(w, h);
            i.Color = color ?? Rgba.White;
            i.Order = order;
        }));

    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h, int order = 0) =>
        Image(parent, name, "panel", x, y, w, h, null, order);

    /// <summary>A button that calls a handler of a component <typeparamref name="T"/> added to the button's own object.</summary>
    public static SceneObject Button<T>(SceneObject parent, string name, string text, float x, float y, Action<T> call, float w = 440, float h = 84, float font = 34, bool back = false)
        where T : Component, new() =>
        Make(parent, name, b => b
            .With<Button>(btn => Style(btn, text, x, y, w, h, font, back))
            .With<T>()
            .With<ClickTo<T>>(c => c.Call = call));

    /// <summary>A button that calls a handler of a component <typeparamref name="T"/> on the object named <paramref name="target"/>.</summary>
    public static SceneObject ButtonTo<T>(SceneObject parent, string name, string text, float x, float y, string target, Action<T> call, float w = 440, float h = 84, float font = 34, bool back = false)
        where T : class =>
        Make(parent, name, b => b
            .With<Button>(btn => Style(btn, text, x, y, w, h, font, back))
            .With<ClickTo<T>>(c =>
            {
                c.Target = target;
                c.Call = call;
            }));

    /// <summary>The screen's back button, bottom left; Esc presses it.</summary>
    public static SceneObject Back<T>(SceneObject canvas, Action<T> call) where T : Component, new() =>
        Button(canvas, "back", "BACK", 130, 900, call, w: 200, h: 70, font: 30, back: true);

    /// <summary>The coin balance: a coin and "=  " with the count, kept up to date.</summary>
    public static void Coins(SceneObject canvas, float x, float y, string name = "coins")
    {
        Image(canvas, name + "icon", "coin", x - 60, y, 40, 40);
        Make(canvas, name, c => c
            .With<UiLabel>(l =>
            {
                l.FontSize = 34;
                l.Center = new Vector2(x + 40, y);
                l.Size = new Vector2(160, 44);
                l.Color = BasicArt.Amber;
                l.Align = TextAlign.Left;
                l.Order = 2;
            })
            .With<displaycoins>());
    }

    /// <summary>Adds a child built in place and returns the child.</summary>
    public static SceneObject Make(SceneObject parent, string name, Action<SceneObject> build)
    {
        var child = new SceneObject(name);
        build(child);
        return parent.AddChild(child);
    }

    private static void Style(Button btn, string text, float x, float y, float w, float h, float font, bool back)
    {
        btn.Text = text;
        btn.Center = new Vector2(x, y);
        btn.Size = new Vector2(w, h);
        btn.FontSize = font;
        btn.IsBack = back;
        btn.Order = 2; // over panels and pictures, under texts
    }
}
