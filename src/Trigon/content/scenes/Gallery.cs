using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// "gallery": the whole enemy catalogue, a page at a time. Each page brings a few templates in
/// from above as in play, each flying and firing at a stand-in ship that sways along the ship's
/// line, with its index over it and a legend of the page below the field. The pages turn every
/// <see cref="GalleryPager.PageSeconds"/> seconds and start again after the last. Nothing here can
/// be shot down.
/// </summary>
public static class Gallery
{
    public const string Name = "gallery";

    public static readonly Scene Scene = new(Name, Lay)
    {
        Camera = GameplayScene.View,
        Background = new Rgba(0.015f, 0.015f, 0.05f, 1f),
    };

    /// <summary>One entry: which list, which index, and the template.</summary>
    public readonly record struct Entry(string Kind, int Index, string Title, string Caption, string Art, Template Template);

    /// <summary>The pages, in order: small enemies four to a page, bosses two, halo enemies four.</summary>
    public static readonly Entry[][] Pages = BuildPages();

    private static Entry[][] BuildPages()
    {
        var pages = new List<Entry[]>();
        void Add(string kind, Template?[] list, (string Name, string Caption)[] info, Func<int, string> art, int perPage)
        {
            for (var start = 0; start < list.Length; start += perPage)
            {
                var page = new List<Entry>();
                for (var i = start; i < Math.Min(list.Length, start + perPage); i++)
                {
                    page.Add(new Entry(kind, i, info[i].Name, info[i].Caption, art(i), list[i]!));
                }
                pages.Add(page.ToArray());
            }
        }
        Add("SMALL", Enemies.Small, Enemies.SmallInfo, EnemyArt.SmallId, 4);
        Add("BOSS", Enemies.Bosses, Enemies.BossInfo, EnemyArt.BossId, 2);
        Add("HALO", Enemies.Halo, Enemies.HaloInfo, EnemyArt.HaloId, 4);
        // Seventeen small enemies: fold the lone last one into the page before it.
        var small = (Enemies.SmallCount + 3) / 4;
        if (Enemies.SmallCount % 4 == 1)
        {
            pages[small - 2] = pages[small - 2].Concat(pages[small - 1]).ToArray();
            pages.RemoveAt(small - 1);
        }
        return pages.ToArray();
    }

    private static void Lay(SceneLayout scene)
    {
        EnemyMarkers.AddTo(scene);
        Starfield.AddTo(scene, 70, halfWidth: 6.2f, halfHeight: 8.2f);
        scene.Add(RosterDemo.TargetShip, 0f, -3f);
        scene.Add("title", o => o.At(0, 6.5f).With<TextLabel>(t => { t.Text = "ENEMY GALLERY"; t.Height = 0.5f; t.Color = BasicArt.Cyan; t.Order = 50; }));
        scene.Add("pageTitle", o => o.At(0, 5.8f).With<TextLabel>(t => { t.Text = ""; t.Height = 0.3f; t.Color = Rgba.White; t.Order = 50; }));
        for (var i = 0; i < 5; i++)
        {
            var y = -4.3f - (0.62f * i);
            scene.Add($"legendIcon{i}", o => o.At(-5.6f, y).Scaled(0.4f, 0.4f).With<Sprite>(s => { s.SpriteId = "spark"; s.Order = 50; }));
            scene.Add($"legend{i}", o => o.At(-5.1f, y).With<TextLabel>(t => { t.Text = ""; t.Height = 0.24f; t.Align = TextAlign.Left; t.Color = Rgba.White; t.Order = 50; }));
        }
        scene.Add("bottomband", o => o.At(0, -6.6f).Scaled(12.4f, 4.8f).With<Sprite>(s => { s.SpriteId = "band"; s.Order = 40; s.Veil = true; s.Color = new Rgba(0.03f, 0.03f, 0.09f, 0.85f); }));
        scene.Add("pager", o => o.With<GalleryPager>());
    }
}

/// <summary>Turns the gallery's pages: clears the last page's enemies and what they threw, brings in the next.</summary>
public sealed class GalleryPager : Component
{
    public float PageSeconds = 12f;

    /// <summary>The page on show.</summary>
    public int Page { get; private set; } = -1;

    private readonly List<SceneObject> shown = new();
    private float timer;

    protected internal override void OnFirstFrame() => Turn();

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (timer >= PageSeconds)
        {
            Turn();
        }
    }

    private void Turn()
    {
        timer = 0;
        foreach (var o in shown)
        {
            if (!o.IsRemoved)
            {
                Destroy(o);
            }
        }
        shown.Clear();
        foreach (var tag in new[] { "enem", "enbullet" })
        {
            foreach (var o in FindAllWithTag(tag))
            {
                Destroy(o);
            }
        }

        Page = (Page + 1) % Gallery.Pages.Length;
        var page = Gallery.Pages[Page];
        var first = page[0];
        SetText("pageTitle", $"{first.Kind} {first.Index}-{page[^1].Index}   page {Page + 1} of {Gallery.Pages.Length}");
        for (var i = 0; i < 5; i++)
        {
            var icon = Find($"legendIcon{i}");
            var legend = Find($"legend{i}");
            var has = i < page.Length;
            if (icon?.GetComponent<Sprite>() is { } s)
            {
                s.SpriteId = has ? page[i].Art : "spark";
                s.Visible = has;
                var size = has ? World.Art.Get(page[i].Art)?.WorldSize ?? Vector2.One : Vector2.One;
                var scale = 0.45f / MathF.Max(size.X, size.Y);
                icon.LocalScale = new Vector3(scale, scale, 1);
            }
            SetText($"legend{i}", has ? $"{page[i].Kind} {page[i].Index}  {page[i].Title}: {page[i].Caption}" : "");
        }

        for (var i = 0; i < page.Length; i++)
        {
            // Spread the page across the top, entering from above as from a top spawn point.
            var x = page.Length == 1 ? 0f : -4f + (8f * i / (page.Length - 1));
            var enemy = Spawn(page[i].Template, new Vector3(x, 6.6f, 0));
            shown.Add(enemy);
            var tagObject = enemy.CompareTag("enem") ? enemy : FirstEnemy(enemy) ?? enemy;
            var label = Spawn(IndexLabel, tagObject.Position);
            label.GetComponent<TextLabel>()!.Text = $"{page[i].Index}";
            label.GetComponent<GalleryLabel>()!.Target = tagObject;
            label.GetComponent<GalleryLabel>()!.Above = (0.5f * (World.Art.Get(page[i].Art)?.WorldSize.Y ?? 1f)) + 0.3f;
            shown.Add(label);
        }
    }

    private static readonly Template IndexLabel = new("indexLabel", o => o
        .With<TextLabel>(t => { t.Height = 0.32f; t.Color = BasicArt.Amber; t.Order = 45; })
        .With<GalleryLabel>());

    private static SceneObject? FirstEnemy(SceneObject o)
    {
        for (var i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.CompareTag("enem"))
            {
                return c;
            }
        }
        return null;
    }

    private void SetText(string name, string text)
    {
        if (Find(name)?.GetComponent<TextLabel>() is { } t)
        {
            t.Text = text;
        }
    }
}

/// <summary>Keeps a gallery index over its enemy; stays where the enemy was last seen once it is gone.</summary>
public sealed class GalleryLabel : Component
{
    public SceneObject? Target;

    /// <summary>How far above the enemy's centre the index sits.</summary>
    public float Above = 0.8f;

    protected internal override void OnFrame()
    {
        if (Target is { IsRemoved: false })
        {
            var p = Target.Position;
            Object.Position = new Vector3(p.X, p.Y + Above, 0);
        }
    }
}
