using System.Diagnostics;
using Raylib_cs;

// Opens a raylib window as the game does (same size and flags), draws one frame, says so and exits.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Vantix start-up probe");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened");
    return 3;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawRectangle(10, 10, 100, 100, Color.White);
Raylib.EndDrawing();
Console.Error.WriteLine($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
Raylib.CloseWindow();
return 0;
