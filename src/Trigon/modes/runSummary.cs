namespace Trigon;

/// <summary>On the end scene: the run just finished, one line each for its mode and credits (ONE CREDIT, or the continues it used), score, time, kills and coins earned.</summary>
public sealed class runSummary : Component
{
    public UiLabel? mode;
    public UiLabel? score;
    public UiLabel? time;
    public UiLabel? kills;
    public UiLabel? coins;

    protected internal override void OnFirstFrame()
    {
        var (m, s, t, k, c) = Lines(RunRecord.Of(World));
        Set(mode, m);
        Set(score, s);
        Set(time, t);
        Set(kills, k);
        Set(coins, c);
    }

    /// <summary>The five lines as shown.</summary>
    public static (string Mode, string Score, string Time, string Kills, string Coins) Lines(RunRecord run) => (
        $"{run.Mode}  -  {RunRecord.CreditText(run.Continues)}",
        $"SCORE  {run.Score}",
        $"TIME  {Clock(run.Seconds)}",
        $"KILLS  {run.Kills}",
        $"COINS EARNED  {run.CoinsEarned}");

    /// <summary>Seconds as minutes and seconds, "m:ss".</summary>
    public static string Clock(float seconds)
    {
        var whole = (int)MathF.Max(0, seconds);
        return $"{whole / 60}:{whole % 60:00}";
    }

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
