using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The texts of the gameplay scene: level titles, stage clear, coins, and the first level's hints.</summary>
public static class LevelTexts
{
    public static readonly string[] TitleWords =
    {
        "LEVEL 1", "LEVEL 2", "LEVEL 3", "LEVEL 4", "LEVEL 5", "LEVEL 6", "LEVEL 7", "LEVEL 8",
        "BOSS CHALLENGE", "ENDURANCE", "HALO CHALLENGE",
    };

    /// <summary>Level titles by level index: they grow in, linger, and fade away.</summary>
    public static readonly Template?[] Titles = TitleWords.Select((word, i) => (Template?)new Template($"title{i}", o => o
        .With<TextLabel>(t => { t.Text = word; t.Height = 0.9f; t.Color = i < 8 ? BasicArt.Cyan : BasicArt.Amber; t.Order = 50; })
        .With<growin>(g => { g.originSize = new Vector3(1, 1, 1); g.timegrow = 0.6f; })
        .With<dissapearText>())).ToArray();

    public static readonly Template StageClear = new("SCtext", o => o
        .With<TextLabel>(t => { t.Text = "STAGE CLEAR"; t.Height = 0.8f; t.Align = TextAlign.Left; t.Color = BasicArt.Lime; t.Order = 50; })
        .With<dissapearText>());

    public static readonly Template OneCoin = CoinText("+1 COIN");

    public static readonly Template TwoCoins = CoinText("+2 COINS");

    /// <summary>The first level's hints along the bottom: one slides in from the left, one fades in on the right.</summary>
    public static readonly Template?[] Hints =
    {
        new Template("hint-move", o => o
            .With<TextLabel>(t => { t.Text = "HOLD LEFT OR RIGHT TO MOVE"; t.Height = 0.38f; t.Align = TextAlign.Left; t.Color = new Rgba(0.8f, 0.9f, 1f, 1f); t.Order = 50; })
            .With<SlideRight>(s => { s.Speed = 2.4f; s.StopAt = -5.6f; })
            .With<dissapearText>()),
        new Template("hint-bomb", o => o
            .With<TextLabel>(t => { t.Text = "SPACE: BOMB"; t.Height = 0.38f; t.Align = TextAlign.Left; t.Color = BasicArt.Amber; t.Order = 50; })
            .With<fadein>()
            .With<dissapearTextFast>(d => d.timetobe = 5f)),
    };

    private static Template CoinText(string words) => Template.Pool(words == "+1 COIN" ? "cointext" : "cointext2", o => o
        .With<TextLabel>(t => { t.Text = words; t.Height = 0.6f; t.Align = TextAlign.Left; t.Color = BasicArt.Amber; t.Order = 50; })
        .With<crossEntrance>(c => c.sizeReal = new Vector2(1, 1))
        .With<AudioSource>(a => { a.Clip = Sounds.Coin; a.PlayOnFirstFrame = true; })
        .With<dissapearText>());
}

/// <summary>Slides a text to the right, a fixed speed in frame time, until it reaches its stop.</summary>
public sealed class SlideRight : Component
{
    public float Speed = 2f;
    public float StopAt;

    protected internal override void OnFrame()
    {
        var p = Object.LocalPosition;
        if (p.X < StopAt)
        {
            p.X = MathF.Min(StopAt, p.X + (Speed * DeltaTime));
            Object.LocalPosition = p;
        }
    }
}
