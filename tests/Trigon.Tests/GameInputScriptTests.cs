using System.Numerics;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests;

/// <summary>Input scripts against the game: its buttons' and keys' names, and the executable's --input and --record.</summary>
public class GameInputScriptTests
{
    /// <summary>Button and key names are held against those of the game: its scenes' buttons and the given keys.</summary>
    [Fact]
    public void NamesAreCheckedAgainstTheGamesButtonsAndKeys()
    {
        var names = InputNames.Of(GameContent.BuildScenes(), ["servicesClose"], ["Space", "J", "Left"]);

        // The title's start, the HUD's bomb, a shelf button of the store, one made at run time.
        var script = InputScript.Parse("10 tap start\n+1 press bomb\n+1 unpress stinggrayu\n+1 tap servicesClose\n+1 key space\n+1 key J\n+1 key 161", "in.txt", names);
        Assert.Equal(["start", "start", "bomb", "stinggrayu", "servicesClose", "servicesClose", "Space", "J", "161"], script.Changes.Select(c => c.Name));

        foreach (var (line, says) in new[] { ("10 tap strat", "'strat' is not the name of an on-screen button"), ("10 key Jay", "'Jay' is not a key"), ("10 key F1", "'F1' is not a key") })
        {
            var e = Assert.Throws<FormatException>(() => InputScript.Parse(line, "in.txt", names));
            Assert.StartsWith("in.txt:1: ", e.Message);
            Assert.Contains(says, e.Message);
        }
    }

    [Fact]
    public void ScriptsPlayInHeadlessRunsAndRecordingsAreWritten()
    {
        using var dir = new Fixture.TempDirectory();
        var script = Path.Combine(dir.Path, "in.txt");
        var recording = Path.Combine(dir.Path, "out.txt");
        File.WriteAllText(script, "30 click 360 860\n");

        var run = Fixture.GameProcess.Run(new[] { "--headless", "--frames", "40", "--input", script, "--record", recording }, dir.Path, TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.ToString());
        var recorded = InputScript.Load(recording).Changes;
        Assert.Equal(new[] { (30L, InputChangeKind.Down), (31L, InputChangeKind.Up) }, recorded.Select(c => (c.Frame, c.Kind)));
        Assert.All(recorded, c => Assert.Equal(new Vector2(360, 860), c.Position));

        File.WriteAllText(script, "30 wiggle\n");
        var bad = Fixture.GameProcess.Run(new[] { "--headless", "--frames", "40", "--input", script }, dir.Path, TimeSpan.FromSeconds(60));
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("in.txt:1", bad.Stderr);
    }
}
