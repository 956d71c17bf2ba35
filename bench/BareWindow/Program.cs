using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The start-up benchmark's peer: a bare Raylib-cs window of the player's size and flags that draws
// one frame and says when, measured from the process start as the player measures it.
DateTime started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(720, 1280, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.EndDrawing();
double ms = (DateTime.UtcNow - started).TotalMilliseconds;
Console.WriteLine("first frame drawn " + ms.ToString("F0", CultureInfo.InvariantCulture) + " ms after the process started");
Raylib.CloseWindow();
