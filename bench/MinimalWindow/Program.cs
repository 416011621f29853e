using Raylib_cs;

// The yardstick for start-up: the game's window (same size, title and flags), one cleared and drawn frame, then
// out. The start-up benchmark runs it beside the game.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Backroads");
if (!Raylib.IsWindowReady()) return 4;
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(148, 189, 237, 255));
Raylib.DrawCube(new System.Numerics.Vector3(0, 0, 0), 1, 1, 1, Color.Red);
Raylib.EndDrawing();
// The start-up benchmark's mark, as the game writes it when asked (BACKROADS_STARTUP_TRACE=1).
if (Environment.GetEnvironmentVariable("BACKROADS_STARTUP_TRACE") == "1") Console.Error.WriteLine("[startup] first frame drawn");
Raylib.CloseWindow();
return 0;
