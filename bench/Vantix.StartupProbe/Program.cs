using System.Diagnostics;
using Raylib_cs;

// Opens a raylib window as the game does (same size and flags), draws one frame, says so and exits.
var asked = Stopwatch.GetTimestamp();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Vantix start-up probe");
var open = Stopwatch.GetTimestamp();
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened");
    return 3;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawRectangle(10, 10, 100, 100, Color.White);
Raylib.EndDrawing();
var drawn = Stopwatch.GetTimestamp();
var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.Error.WriteLine($"First frame drawn {sinceStart:0} ms after the process started");
// After the line the benchmark times: the same moments as the game's phase line, from the process's start.
double At(long stamp) => sinceStart - Stopwatch.GetElapsedTime(stamp, drawn).TotalMilliseconds;
Console.Error.WriteLine($"Start-up phases after the process started: window asked for at {At(asked):0} ms, open at {At(open):0} ms");
Raylib.CloseWindow();
return 0;
