using Raylib_cs;

// One 540 x 960 window, one drawn frame saved as a PNG, then exit: what start-up costs with nothing
// of the game in it. With --game-flags the window asks for what the game's does (vsync, high DPI; the
// game multisamples its 3D frames off screen, since under software drawing a multisampled window
// surface alone costs about 50 ms to open).
// Usage: StartupReference FILE.png [--game-flags]
string file = args.Length > 0 ? args[0] : "/tmp/startup-reference.png";
var flags = ConfigFlags.ResizableWindow;
if (args.Contains("--game-flags"))
    flags |= ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "reference");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(204, 219, 237, 255));
Raylib.DrawText("one frame", 20, 20, 40, Color.DarkGray);
Raylib.EndDrawing();
var image = Raylib.LoadImageFromScreen();
Raylib.ExportImage(image, file);
Raylib.UnloadImage(image);
Raylib.CloseWindow();
