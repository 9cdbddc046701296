/*
 * Tests, without opening a window, the plain calculations behind the desktop frame loop.
 * SwapPacing is stateful: Decide judges a burst of gaps between swaps, in milliseconds, and
 * Observe then feeds it one gap at a time and can withdraw the decision, so tests of Observe call
 * Decide first unless they check the undecided state. PictureBars is computed from one picture and
 * window size and read by index. FrameAllocations accumulates frame by frame and is read as
 * averages at the end.
 */
using Trigon.Desktop;

namespace Trigon.Tests;

/// <summary>The window's pure decisions: what paces the frames, what a present clears, which frames' allocations count.</summary>
public sealed class WindowPacingTests
{
    /// <summary>
    /// Puts two near-zero gaps ahead of the settled ones, so Decide has to reach its answer despite
    /// swaps that returned at once at the start of a burst.
    /// </summary>
    private static double[] Gaps(params double[] settled) => [0.1, 0.2, .. settled];

    /// <summary>
    /// A typical gap near 16.7 is not enough for true: the scattered row has four of six settled
    /// gaps there, and the slow-swap row five of six, yet both expect false.
    /// </summary>
    public static TheoryData<string, double[], bool> Bursts => new()
    {
        { "a 60 Hz screen", Gaps(16.7, 16.6, 16.7, 16.8, 16.6, 16.7), true },
        { "a 59.94 Hz screen", Gaps(16.68, 16.69, 16.68, 16.69, 16.68, 16.69), true },
        { "queued frames first, then the refresh", [0.3, 9.0, 16.7, 16.6, 16.7, 16.7, 16.6, 16.7], true },
        { "swaps that return at once (no swap control)", Gaps(0.2, 0.1, 0.2, 0.2, 0.1, 0.2), false },
        { "software GL on a virtual display: each swap a copy", Gaps(1.8, 1.7, 2.1, 1.6, 1.9, 1.8), false },
        { "a 144 Hz screen", Gaps(6.9, 7.0, 6.9, 6.9, 7.0, 6.9), false },
        { "a 75 Hz screen", Gaps(13.3, 13.4, 13.3, 13.3, 13.4, 13.3), false },
        { "a 50 Hz screen", Gaps(20.0, 20.0, 20.1, 19.9, 20.0, 20.0), false },
        { "every other refresh (30 Hz)", Gaps(33.4, 33.3, 33.4, 33.3, 33.4, 33.3), false },
        { "gaps that scatter around 60 Hz", Gaps(16.7, 12.0, 21.0, 16.7, 16.5, 16.9), false },
        { "one slow swap among steady ones", Gaps(16.7, 16.7, 16.7, 16.7, 16.7, 40.0), false },
        { "too few swaps", [16.7, 16.7], false },
    };

    /// <summary>
    /// Without discovery enumeration the rows run under one test entry, so the failure message
    /// carries the row's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bursts), DisableDiscoveryEnumeration = true)]
    public void TheSwapPacesOnlyAtARefreshOfAbout60Hz(string what, double[] gaps, bool paced)
    {
        var pacing = new SwapPacing();

        Assert.True(paced == pacing.Decide(gaps), $"{what}: the swap {(paced ? "should" : "should not")} pace the frames");
        Assert.Equal(paced, pacing.SwapPaced);
    }

    [Theory]
    [InlineData("frames that fit a refresh", 16.7, true)]
    [InlineData("frames that take two refreshes", 33.4, false)]
    [InlineData("frames a little late or early", 17.9, true)]
    [InlineData("swaps that stopped waiting (a hidden window)", 12.5, false)]
    [InlineData("a window moved to a 75 Hz screen", 13.3, false)]
    public void PacingGivesUpWhenMostGapsMissARefresh(string what, double gap, bool stillPaced)
    {
        var pacing = new SwapPacing();
        // Observe can only withdraw pacing that Decide granted, so without this step the false
        // rows would pass for the wrong reason.
        Assert.True(pacing.Decide(Gaps(16.7, 16.7, 16.7, 16.7, 16.7, 16.7)));

        // Feeds exactly Watched gaps, enough to fill the window with the row's value. A gap 1.2 ms
        // over 16.7 is tolerated, while one 3.4 ms under it is not.
        for (var i = 0; i < SwapPacing.Watched; i++)
        {
            pacing.Observe(gap);
        }

        Assert.True(stillPaced == pacing.SwapPaced, what);
    }

    [Fact]
    public void OccasionalMissesKeepThePacingAndAnUndecidedPacingNeverPaces()
    {
        var pacing = new SwapPacing();
        Assert.False(pacing.Observe(16.7));
        Assert.True(pacing.Decide(Gaps(16.7, 16.7, 16.7, 16.7, 16.7, 16.7)));

        // A slow frame in three, for a long time: the window of watched gaps never holds a majority.
        for (var i = 0; i < 10 * SwapPacing.Watched; i++)
        {
            Assert.True(pacing.Observe(i % 3 == 0 ? 33.4 : 16.7), $"gave up at gap {i}");
        }
    }

    /// <summary>
    /// Pictures and bars are x, y, width, height, with y = 0 in the bar below. Side bars take the
    /// full height and the other two only the picture's width, so corners are not cleared twice. In
    /// "all four" the picture spans x 2 to 12 and y 3 to 13 of 20, leaving 2 left, 8 right, 3 below
    /// and 7 above.
    /// </summary>
    public static TheoryData<string, int[], int, int, (int, int, int, int)[]> Pictures => new()
    {
        { "a picture that fills the window", [0, 0, 600, 800], 600, 800, [] },
        { "a picture a pixel narrower, at the left", [0, 0, 599, 800], 600, 800, [(599, 0, 1, 800)] },
        { "bars left and right", [10, 0, 600, 800], 620, 800, [(0, 0, 10, 800), (610, 0, 10, 800)] },
        { "bars below and above", [0, 5, 600, 790], 600, 800, [(0, 0, 600, 5), (0, 795, 600, 5)] },
        { "all four", [2, 3, 10, 10], 20, 20, [(0, 0, 2, 20), (12, 0, 8, 20), (2, 0, 10, 3), (2, 13, 10, 7)] },
        { "a picture larger than the window", [-5, -5, 700, 900], 600, 800, [] },
        { "a picture off the window", [700, 0, 100, 100], 600, 800, [(0, 0, 600, 800)] },
    };

    [Theory]
    [MemberData(nameof(Pictures), DisableDiscoveryEnumeration = true)]
    public void APresentClearsExactlyThePixelsThePictureLeavesUncovered(string what, int[] picture, int width, int height, (int, int, int, int)[] expected)
    {
        var bars = new PictureBars(picture[0], picture[1], picture[2], picture[3], width, height);

        // Empty bars are dropped but index order is kept, and SequenceEqual makes that order
        // (left, right, below, above) part of the test.
        var cleared = Enumerable.Range(0, PictureBars.Count).Select(i => bars[i]).Where(b => b.Width > 0 && b.Height > 0).ToArray();
        Assert.True(expected.SequenceEqual(cleared), $"{what}: cleared {string.Join(", ", cleared)}");
        Assert.Equal(expected.Length == 0, bars.None);

        // Every window pixel is either under the picture or in exactly one bar.
        for (var y = 0; y < height; y += 7)
        {
            // Steps of 7 only sample the window and skip the one-pixel bar at x = 599, which the
            // exact comparison above checks.
            for (var x = 0; x < width; x += 7)
            {
                var covered = x >= picture[0] && x < picture[0] + picture[2] && y >= picture[1] && y < picture[1] + picture[3];
                var inBars = cleared.Count(b => x >= b.X && x < b.X + b.Width && y >= b.Y && y < b.Y + b.Height);
                Assert.True(inBars == (covered ? 0 : 1), $"{what}: pixel ({x}, {y}) is in {inBars} bars");
            }
        }
    }

    [Fact]
    public void AllocationsCountOnlySteadyFramesAwayFromSceneLoads()
    {
        var meter = new FrameAllocations();
        const int Start = FrameAllocations.SteadyAfter;
        // Runs up to and including Start, so a meter that counted frame Start itself would add its
        // 1000 bytes and fail the averages.
        for (var frame = 1; frame <= Start; frame++)
        {
            meter.Add(frame, sceneLoads: 1, windowBytes: 1000, worldBytes: 1000); // warming up
        }
        meter.Add(Start + 1, 1, 0, 24);
        meter.Add(Start + 2, 2, 500, 9000); // loads a scene
        meter.Add(Start + 3, 2, 300, 4000); // its first picture
        meter.Add(Start + 4, 2, 0, 40);
        meter.Add(Start + 5, 2, 8, 0);

        // The rise of sceneLoads from 1 to 2 drops that frame and the next. Start + 1, + 4 and + 5
        // remain: window bytes 0 + 0 + 8 = 8, world bytes 24 + 40 + 0 = 64, each over 3 frames.
        Assert.Equal(3, meter.Frames);
        Assert.Equal(8.0 / 3, meter.WindowBytesPerFrame, 6);
        Assert.Equal(64.0 / 3, meter.WorldBytesPerFrame, 6);
    }
}
