using Raylib_cs;

// An empty Raylib-cs window of Portico's size and kind (multisampled): draws one frame, writes the marker file named by its first
// argument, then only polls input 60 times a second (the idle floor) until it is closed or killed.
var marker = args.Length > 0 ? args[0] : null;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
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
