using System.Diagnostics;
using Raylib_cs;

// A window the size the game opens at, one rectangle moving across it at 60 frames a second.
// Prints {"frames","startupMs"}: process start to the first frame on screen, as the game's summary does.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
Raylib.InitWindow(720, 960, "bare");
var h = (int)(Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()) * 0.85f);
Raylib.SetWindowSize(h * 3 / 4, h);
Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
Raylib.SetTargetFPS(60);
double startupMs = 0;
for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawRectangle(i * 4 % Raylib.GetScreenWidth(), 200, 60, 60, Color.SkyBlue);
    Raylib.EndDrawing();
    if (i == 0)
    {
        startupMs = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
    }
}
Raylib.CloseWindow();
Console.WriteLine($"{{\"frames\":{frames},\"startupMs\":{startupMs:F1}}}");
