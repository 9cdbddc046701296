using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Runs;

/// <summary>
/// The game's own pilot flown beside a replay without acting on it: at each frame it decides from
/// the replayed game what it would press, and each of the run's own moves (a hold or release of
/// <c>mleft</c> or <c>mright</c>, a press or release of <c>bomb</c>, a finger put down on the
/// other half of the screen or lifted) is compared with the pilot's own change in that frame.
/// <see cref="PilotLike"/> is the share of the run's moves that are the pilot's: near 1 for input
/// the pilot made (flown with <c>--autopilot</c>, or its recording played back as a script),
/// near 0 for a player's own. Menu input (ship selection on a continue) is not counted.
/// </summary>
internal sealed class RunPilotCheck
{
    /// <summary>A run whose moves are at least this share the pilot's is flown by it, whatever its header says.</summary>
    public const double AssistedFrom = 0.5;

    /// <summary>Fewer moves than this say nothing about who made them.</summary>
    public const int LeastMoves = 20;

    private enum Side
    {
        None,
        Left,
        Right,
    }

    private readonly Autopilot pilot = new();
    private readonly InputState decided = new();
    private bool leftBefore;
    private bool rightBefore;
    private Side finger;

    /// <summary>The run's moves counted.</summary>
    public int Moves { get; private set; }

    /// <summary>Those of them the pilot made in the same frame.</summary>
    public int PilotMoves { get; private set; }

    /// <summary>The share of the run's moves that are the pilot's (0 with no moves), to two decimals.</summary>
    public double PilotLike => Moves == 0 ? 0 : Math.Round((double)PilotMoves / Moves, 2);

    /// <summary>Enough moves, and enough of them the pilot's.</summary>
    public bool Assisted => Moves >= LeastMoves && (double)PilotMoves / Moves >= AssistedFrom;

    /// <summary>
    /// One frame: the pilot decides from the game as it stands, then the run's changes
    /// <paramref name="from"/> to <paramref name="to"/> of this frame are weighed. Where it moves
    /// is worked out only in a frame with changes and in the frame before one
    /// (<paramref name="changesNext"/>), what a change is weighed against; in the others it only
    /// watches, which is most of its cost saved.
    /// </summary>
    public void Frame(World world, IReadOnlyList<InputChange> changes, int from, int to, bool changesNext)
    {
        decided.UiEvents.Clear();
        pilot.Sample(decided, world, move: from < to || changesNext);
        var left = decided.GetButton("mleft");
        var right = decided.GetButton("mright");
        for (var i = from; i < to; i++)
        {
            var c = changes[i];
            switch (c.Kind)
            {
                case InputChangeKind.Hold or InputChangeKind.Release when c.Name is "mleft" or "mright":
                    var (now, before) = c.Name == "mleft" ? (left, leftBefore) : (right, rightBefore);
                    Count(c.Kind == InputChangeKind.Hold ? now && !before : !now && before);
                    break;
                case InputChangeKind.Press or InputChangeKind.Unpress when c.Name == "bomb":
                    Count(PilotSent(c.Kind == InputChangeKind.Press ? UiEventKind.NamedDown : UiEventKind.NamedUp));
                    break;
                case InputChangeKind.Touch:
                    // A finger on a half of the screen steers to that side, as a held button does.
                    var side = world.Camera.ScreenToWorld(c.Position).X > 0 ? Side.Right : Side.Left;
                    if (side != finger)
                    {
                        Count(side == Side.Right ? right && !rightBefore : left && !leftBefore);
                        finger = side;
                    }
                    break;
                case InputChangeKind.Lift when finger != Side.None:
                    Count(finger == Side.Right ? !right && rightBefore : !left && leftBefore);
                    finger = Side.None;
                    break;
            }
        }
        leftBefore = left;
        rightBefore = right;
    }

    private void Count(bool pilots)
    {
        Moves++;
        if (pilots)
        {
            PilotMoves++;
        }
    }

    private bool PilotSent(UiEventKind kind)
    {
        foreach (var e in decided.UiEvents)
        {
            if (e.Kind == kind && e.Name == "bomb")
            {
                return true;
            }
        }
        return false;
    }
}
