using Raylib_cs;
using static Raylib_cs.Raylib;

// The yardstick for the game's start: a bare raylib window opened the way the game opens its own
// (hidden, sized, then shown), one frame cleared and presented, then closed. Timing this whole process
// beside the game with BRAKKOR_QUIT_AT_SCENE=1 compares start to the menu's first frame with the least a
// window costs on the same machine.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
InitWindow(540, 960, "Brakkor bare window");
SetTargetFPS(0);
ClearWindowState(ConfigFlags.HiddenWindow);
BeginDrawing();
ClearBackground(Color.Black);
EndDrawing();
CloseWindow();
