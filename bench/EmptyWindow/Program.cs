using Raylib_cs;

// An empty Raylib-cs window of Portico's size (resizable, 4x multisampled, as Portico drew before it smoothed edges itself; with
// --plain raylib's default window, one sample a pixel, which is how Portico draws now): draws one
// frame, writes the marker file named by its other argument if any, then only polls input 60 times a second (the idle floor)
// until it is closed or killed.
var plain = args.Contains("--plain");
var marker = args.FirstOrDefault(a => a != "--plain");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (!plain) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(420, 860, "Empty");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.White);
Raylib.EndDrawing();
if (marker != null) File.WriteAllText(marker, "drawn\n");
while (!Raylib.WindowShouldClose())
{
    Raylib.PollInputEvents();
    Thread.Sleep(16);
}
Raylib.CloseWindow();
