using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The player's best campaign score and best boss challenge time, for the title: read from the local
/// services client, refreshed when its values change. Shows dashes until there is a value.
/// </summary>
public sealed class HighScoreView : Component
{
    public UiLabel? score;
    public UiLabel? bossTime;

    private int shownVersion = -1;

    /// <summary>Lays the view out: two lines, centred at <paramref name="y"/> (logical pixels).</summary>
    public static SceneObject AddTo(SceneLayout scene, float y = 770)
    {
        return scene.Add("highScores", o => o
            .With<Canvas>()
            .With<HighScoreView>()
            .Child("bestScore", c => c.With<UiLabel>(l => Line(l, y)))
            .Child("bestBossTime", c => c.With<UiLabel>(l => Line(l, y + 36))));
    }

    private static void Line(UiLabel l, float y)
    {
        l.Center = new Vector2(360, y);
        l.Size = new Vector2(600, 34);
        l.FontSize = 26;
        l.Color = new Rgba(0.86f, 0.9f, 1f, 0.9f);
    }

    protected internal override void OnCreate()
    {
        score ??= Object.FindChild("bestScore")?.GetComponent<UiLabel>();
        bossTime ??= Object.FindChild("bestBossTime")?.GetComponent<UiLabel>();
        Refresh();
    }

    protected internal override void OnFrame()
    {
        if (OnlineServices.LocalOf(World) is { } client && client.Version != shownVersion)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        var client = OnlineServices.LocalOf(World);
        shownVersion = client?.Version ?? 0;
        long value = 0;
        var hasScore = client is not null && client.TryGetOwnBest(GPGSIds.leaderboard_generalscore, out value);
        if (score is not null)
        {
            score.Text = "BEST SCORE   " + (hasScore ? ServicesCatalog.Format(BoardFormat.Points, value) : "-");
        }
        var hasTime = client is not null && client.TryGetOwnBest(GPGSIds.leaderboard_bosschallengetime, out value);
        if (bossTime is not null)
        {
            bossTime.Text = "BEST BOSS TIME   " + (hasTime ? ServicesCatalog.Format(BoardFormat.Time, value) : "-");
        }
    }
}
