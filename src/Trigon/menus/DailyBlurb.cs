using System.Globalization;

namespace Trigon;

/// <summary>The line under DAILY on the mode select: the day it plays and the level it begins on.</summary>
public sealed class DailyBlurb : Component
{
    protected internal override void OnCreate()
    {
        if (GetComponent<UiLabel>() is not { } label)
        {
            return;
        }
        var day = DailyRun.DayToPlay(World);
        var level = DailyRun.StartLevelFor(DailyRun.SeedFor(day)) + 1;
        label.Text = string.Create(CultureInfo.InvariantCulture, $"{day:yyyy-MM-dd}: from level {level}, one seed for every pilot");
    }
}
