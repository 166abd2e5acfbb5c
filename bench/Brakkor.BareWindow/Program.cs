using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The yardstick for the game's start: a bare raylib window opened the way the game opens its own
// (hidden, sized, then shown), one frame cleared and presented, then closed. Timing this whole process
// beside the game started in the menu (--scene 1 --quit-after 0) compares start to the menu's first frame
// with the least a window costs on the same machine. With --report it prints, as the game's frame stats
// line does, how long after the process started its frame was presented.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
InitWindow(540, 960, "Brakkor bare window");
SetTargetFPS(0);
ClearWindowState(ConfigFlags.HiddenWindow);
BeginDrawing();
ClearBackground(Color.Black);
EndDrawing();
if (args.Contains("--report"))
    Console.WriteLine($"presented {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
CloseWindow();
