/*
 * Checks how routines started with Run count their waits, stand still while their component is not
 * running, and end with their object. A routine body yields the seconds to wait and writes to the
 * journal when it resumes, so the tests compare frame numbers. RoutineCount then shows whether the
 * world still holds routines that finished or lost their owner.
 */
using Trigon.Platform;
using Trigon.Engine.Tests.Fixture;

namespace Trigon.Engine.Tests;

/// <summary>Timed routines: how long waits take, what pauses them and what ends them.</summary>
public sealed class RoutineTests
{
    private const long StartedIn = 5;

    private static IEnumerator<float> TwoWaits(Probe p, float seconds)
    {
        p.Write("start");
        yield return seconds;
        p.Write("resumed");
        yield return seconds;
        p.Write("again");
    }

    /// <summary>
    /// Yields before it writes, so the first "tick" comes a frame after the start. It has no end of
    /// its own and stops only when something else ends it.
    /// </summary>
    private static IEnumerator<float> EveryFrame(Probe p)
    {
        while (true)
        {
            yield return 0;
            p.Write("tick");
        }
    }

    /// <summary>
    /// The callback compares with one exact frame, so the body starts once even though the callback
    /// runs again in later frames. Frame and step notes are off to keep the journal to what the
    /// routine writes.
    /// </summary>
    private static Probe StartsAt(EngineFixture f, long frame, Func<Probe, IEnumerator<float>> body, string name = "runner") =>
        f.SpawnProbe(name, p =>
        {
            p.NoteFrames = false;
            p.NoteSteps = false;
            p.WhenFrame = q =>
            {
                if (q.Frame == frame)
                {
                    q.Run(body(q));
                }
            };
        });

    // A routine started in frame 5 runs at once up to its first wait, then resumes in the frame
    // by whose end that much game time has passed.
    [Theory]
    [InlineData(1f, 0f, 1)]
    [InlineData(1f, 0.01f, 1)]
    [InlineData(1f, 0.02f, 2)]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 120)]
    [InlineData(2f, 1f, 30)]
    public void WaitResumesAfterThatMuchGameTime(float scale, float seconds, int frames)
    {
        using var f = new EngineFixture();
        f.TimeScale = scale;
        StartsAt(f, StartedIn, p => TwoWaits(p, seconds));

        // Runs five frames past the second resume, so an extra entry would show.
        f.RunTo(StartedIn + (2 * frames) + 5);

        Assert.Equal([StartedIn], f.Journal.Frames("runner", "start"));
        Assert.Equal([StartedIn + frames], f.Journal.Frames("runner", "resumed"));
        // The second wait counts from the frame of the first resume, and time left over is not
        // carried. Two waits of 0.02 s take 2 frames each and end in frame 9, though 0.04 s in one
        // piece would take only 3 frames.
        Assert.Equal([StartedIn + (2 * frames)], f.Journal.Frames("runner", "again"));
        Assert.Equal(0, f.World.RoutineCount);
    }

    // Paused from the end of frame 15 to the end of frame 115: 100 frames are added to the wait.
    [Theory]
    [InlineData("component disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    public void WaitDoesNotRunDownWhileTheComponentIsNotRunning(string how)
    {
        using var f = new EngineFixture();
        var parent = f.Spawn("parent");
        // The probe sits on a child, so that switching off the parent can pause it without
        // touching its own object or component.
        var runner = f.ProbeOn(parent.AddChild(new SceneObject("runner")), p =>
        {
            p.NoteFrames = false;
            p.WhenFrame = q =>
            {
                if (q.Frame == StartedIn)
                {
                    q.Run(TwoWaits(q, 1f));
                }
            };
        });
        void Pause(bool paused)
        {
            switch (how)
            {
                case "component disabled": runner.Enabled = !paused; break;
                case "object inactive": runner.Object.SetActive(!paused); break;
                default: parent.SetActive(!paused); break;
            }
        }

        f.RunTo(15);
        Pause(true);
        f.RunTo(115);
        Pause(false);
        f.RunTo(200);

        // By frame 15 the wait has used 10 of its 60 frames. The remaining 50 run from frame 115,
        // which gives 165.
        Assert.Equal([StartedIn + 60 + 100], f.Journal.Frames("runner", "resumed"));
    }

    [Theory]
    [InlineData("object removed")]
    [InlineData("parent removed")]
    [InlineData("scene loaded")]
    public void RoutineEndsWithItsObject(string how)
    {
        using var f = new EngineFixture();
        f.AddScene("one", scene => scene.Add("parent", o => o.Child("runner", f.Probed(p =>
        {
            p.NoteFrames = false;
            p.WhenFirstFrame = q =>
            {
                q.Run(EveryFrame(q));
                q.Run(TwoWaits(q, 0.5f));
            };
        }))));
        f.AddScene("two", _ => { });
        f.Load("one");
        f.Tick(8);
        // Confirms that both routines are waiting before the removal, so the count of 0 at the end
        // means something.
        Assert.Equal(2, f.World.RoutineCount);

        // Asked for in frame 10: the object goes at the end of frame 10, or with the load at
        // the start of frame 11.
        f.At(10, () =>
        {
            switch (how)
            {
                case "object removed": f.World.Destroy(f.World.Find("runner")); break;
                case "parent removed": f.World.Destroy(f.World.Find("parent")); break;
                default: f.World.LoadScene("two"); break;
            }
        });
        // The 0.5 s wait would resume after 30 frames, so 60 are enough to expose a routine that
        // outlived its object.
        f.Tick(60);

        Assert.Equal(1, f.Journal.Count("runner", "remove"));
        Assert.Equal(10, f.Journal.Frames("runner", "tick").Max());
        Assert.Equal(0, f.Journal.Count("runner", "resumed"));
        Assert.Equal(0, f.World.RoutineCount);
    }
}
