using Trigon.Platform;

namespace Trigon;

/// <summary>
/// What one run of the game knows about its progress file beyond the records themselves: whether
/// the file could not be read (so it must not be written over), whether a save failed (so loads
/// must not undo the progress in memory), and which refusal was logged last. Kept per world
/// (<see cref="World.PerWorld{T}"/>): a world is one run, and tests make many.
/// </summary>
internal sealed class ProgressSession
{
    /// <summary>Why the file there could not be read, until a load reads it; saves are refused meanwhile.</summary>
    public string? Unread;

    /// <summary>A save did not reach the disk: the records hold progress the file does not.</summary>
    public bool Unsaved;

    /// <summary>The player has been told that progress could not be saved.</summary>
    public bool ToldNotSaved;

    /// <summary>The refusals logged since the file was last read or written, so none is logged twice.</summary>
    private readonly HashSet<string> refusals = [];

    public static ProgressSession Of(World world) => world.PerWorld<ProgressSession>();

    /// <summary>Logs a refusal unless it has been logged already; true when it was logged now.</summary>
    public bool Refuse(GameLog log, string line)
    {
        if (!refusals.Add(line))
        {
            return false;
        }
        log.Error(line);
        return true;
    }

    /// <summary>The file was read or written: a refusal that comes again after this is news again.</summary>
    public void Succeeded() => refusals.Clear();
}
