using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The gameplay scene's ship and its controls: the ship spawner, the bound markers, the hearts
/// and life icons at the top, the red hit flash, and the left, bomb and right buttons along the
/// bottom. Laid out before everything else, so whatever looks for the ship at its creation finds it.
/// </summary>
public static class PlayerSceneObjects
{
    /// <summary>The x of the markers "limitL" and "limitR", where the buttons and keys wrap the ship round.</summary>
    public const float Limit = 5.7f;

    public static readonly Vector2 LeftButton = new(120, 872);
    public static readonly Vector2 BombButton = new(360, 872);
    public static readonly Vector2 RightButton = new(600, 872);

    public static void AddTo(SceneLayout scene)
    {
        // Markers and the hit flash come first: the ship binds them at its creation.
        var limitL = scene.Add("limitL", o => o.At(-Limit, -3f));
        var limitR = scene.Add("limitR", o => o.At(Limit, -3f));
        scene.Add("damageImage", o => o.With<FullScreenImage>());

        for (var i = 1; i <= 5; i++)
        {
            var x = -5.55f + ((i - 1) * 0.58f);
            scene.Add("heart" + i, o => o.At(x, 7.35f)
                .With<Sprite>(s => { s.SpriteId = "hud-heart"; s.Order = 45; })
                .With<makemeinvisible>());
            scene.Add("trianglelogo" + i, o => o.At(5.55f - ((i - 1) * 0.58f), 7.35f)
                .With<Sprite>(s => { s.SpriteId = "hud-life"; s.Order = 45; })
                .With<makemeinvisible>());
        }
        scene.Add("displayBullets", o => o.With<displayBullets>());

        scene.Add("shipSpawner", o => o.With<shipSpawner>(s => s.plays.AddRange(Ships.All)));

        scene.Add("controls", o =>
        {
            o.With<Canvas>(c => c.SortOrder = 5);
            o.With<ScreenControlsFade>(); // out of the way while the keys or a pad steer
            o.Child("leftButton", b =>
            {
                var button = b.Add<Button>(x => { x.SpriteId = "btn-left"; x.Center = LeftButton; x.Size = new Vector2(200, 136); x.Text = ""; });
                var move = b.Add<MoveLeft>(m => { m.limitL = limitL; m.limitR = limitR; });
                button.OnPress.Add(move.MoveL);
                button.OnRelease.Add(move.MoveLnot);
            });
            o.Child("rightButton", b =>
            {
                var button = b.Add<Button>(x => { x.SpriteId = "btn-right"; x.Center = RightButton; x.Size = new Vector2(200, 136); x.Text = ""; });
                var move = b.Add<MoveRight>(m => { m.limitL = limitL; m.limitR = limitR; });
                button.OnPress.Add(move.MoveR);
                button.OnRelease.Add(move.MoveRnot);
            });
            SceneObject? barObject = null;
            o.Child("bombBar", b =>
            {
                barObject = b;
                b.Add<UiImage>(x => { x.SpriteId = "btn-fill"; x.Center = BombButton + new Vector2(0, 40); x.Size = new Vector2(140, 10); x.Order = 2; });
            });
            o.Child("bomb", b =>
            {
                var button = b.Add<Button>(x => { x.SpriteId = "btn-bomb"; x.Center = BombButton; x.Size = new Vector2(176, 136); x.Text = "BOMB"; x.FontSize = 34; x.TextColor = BasicArt.Amber; });
                var thrower = b.Add<ThrowBomb>();
                b.Add<bombCharge>(c => c.bar = barObject!.GetComponent<UiImage>());
                button.OnPress.Add(thrower.Throw);
            });
        });
    }
}
