namespace Trigon.Desktop;

/// <summary>
/// The X library reads the locale's whole table of compose sequences (some six thousand lines)
/// when the window library opens its input method, for typed text: 10 ms of the window's opening
/// on an idle machine, 20 to 25 ms while the game's start-up runs beside it. The game reads keys
/// and buttons, never typed text, so it points the table at an empty file for itself, unless the
/// player has chosen a table (XCOMPOSEFILE). Keys, key names and the bindings of the options
/// screen do not go through it.
/// </summary>
internal static class ComposeTable
{
    public static void SkipForThisProcess() => NativeEnvironment.SetDefault("XCOMPOSEFILE", "/dev/null");
}
