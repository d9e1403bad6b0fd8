using Raylib_cs;

// The plain raylib program the client's idle screen is measured against: a window of the client's
// size showing a screenshot of the client's frame, drawn again every frame at the client's rate.
//   Moonshell.IdleBaseline FRAME.png FPS [SECONDS]   (SECONDS 0: until closed)
if (args.Length < 2 || !int.TryParse(args[1], out var fps))
{
    Console.Error.WriteLine("usage: Moonshell.IdleBaseline FRAME.png FPS [SECONDS]");
    return 2;
}
var seconds = args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "idle baseline");
Raylib.SetTargetFPS(fps);
var frame = Raylib.LoadTexture(args[0]);
var started = Raylib.GetTime();
var frames = 0;
while (!Raylib.WindowShouldClose() && (seconds <= 0 || Raylib.GetTime() - started < seconds))
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexture(frame, 0, 0, Color.White);
    Raylib.EndDrawing();
    frames++;
}
Raylib.UnloadTexture(frame);
Raylib.CloseWindow();
Console.WriteLine($"baseline: {frames} frames");
return 0;
