using Raylib_cs;

// The peer of the window CPU measurement: the same library's plain loop, clearing an empty window
// at 60 frames per second. "--msaa" asks for 4x multisampling as the app's window once did.
var width = 1280;
var height = 720;
var msaa = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--msaa":
            msaa = true;
            break;
        case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]:
            width = int.Parse(w, System.Globalization.CultureInfo.InvariantCulture);
            height = int.Parse(h, System.Globalization.CultureInfo.InvariantCulture);
            i++;
            break;
        default:
            Console.Error.WriteLine("GameHall.EmptyWindow [--msaa] [--size WxH]");
            return 1;
    }
}

Raylib.SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "empty");
Raylib.SetTargetFPS(60);
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}

Raylib.CloseWindow();
return 0;
