#pragma warning disable CS8981 // the lower-case name is the one scenes, templates and stored files use

namespace Trigon;

/// <summary>Declared mode flags that nothing reads or writes; the mode unlocks live in <see cref="gmstruct"/>.</summary>
public static class unlockedgamemodes
{
    public static bool endur;
    public static bool bossc;
}
