using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>The windowed game on Raylib.</summary>
public static class DesktopHost
{
    public static int Run(LaunchOptions options, DataDirectory files, GameLog log, SceneCatalog scenes)
    {
        _ = options;
        _ = files;
        _ = log;
        _ = scenes;
        Console.Error.WriteLine("the window is not built yet");
        return 1;
    }
}
