using System.Numerics;
using Raylib_cs;

// The plain raylib programs the client is measured against, in a window of the client's size at
// the client's rate:
//   Moonshell.IdleBaseline FRAME.png FPS [SECONDS]
//       a screenshot of the client's frame, drawn again every frame (the idle first screen);
//   Moonshell.IdleBaseline --sprites ATLAS.png AVATARS FPS [SECONDS]
//       the game scene's sprites: a screen of 32-pixel tiles from the atlas and AVATARS figures that
//       walk, each with a name label (SECONDS 0: until closed).
var sprites = args.Length > 0 && args[0] == "--sprites";
var rest = sprites ? args[1..] : args;
if (rest.Length < (sprites ? 3 : 2) || !int.TryParse(rest[sprites ? 2 : 1], out var fps))
{
    Console.Error.WriteLine("usage: Moonshell.IdleBaseline FRAME.png FPS [SECONDS] | --sprites ATLAS.png AVATARS FPS [SECONDS]");
    return 2;
}
var avatars = sprites && int.TryParse(rest[1], out var a) ? a : 0;
var secondsArg = sprites ? 3 : 2;
var seconds = rest.Length > secondsArg && double.TryParse(rest[secondsArg], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "baseline");
Raylib.SetTargetFPS(fps);
var texture = Raylib.LoadTexture(rest[0]);
var started = Raylib.GetTime();
var frames = 0;
// The world atlas' cells (32 × 32, two rows): tiles in the bottom row, figures in the top row.
var grass = new Rectangle(0, 0, 32, 32);
var paving = new Rectangle(96, 0, 32, 32);
var figure = new Rectangle(32, 32, 32, 32);
while (!Raylib.WindowShouldClose() && (seconds <= 0 || Raylib.GetTime() - started < seconds))
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    if (!sprites)
    {
        Raylib.DrawTexture(texture, 0, 0, Color.White);
    }
    else
    {
        var t = (float)Raylib.GetTime();
        for (var y = 0; y < 25; y++)
            for (var x = 0; x < 42; x++)
                Raylib.DrawTextureRec(texture, (x + y) % 7 == 0 ? paving : grass, new Vector2(x * 32 - 16, y * 32 - 16), Color.White);
        for (var i = 0; i < avatars; i++)
        {
            var p = new Vector2(640 + 500 * MathF.Sin(i * 1.7f + t * 0.3f), 360 + 300 * MathF.Cos(i * 2.3f + t * 0.2f));
            Raylib.DrawTexturePro(texture, figure, new Rectangle(p.X - 13, p.Y - 15, 26, 30), Vector2.Zero, 0, Color.White);
            Raylib.DrawText("bot" + i, (int)p.X - 20, (int)p.Y - 34, 14, Color.White);
        }
    }
    Raylib.EndDrawing();
    frames++;
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
Console.WriteLine($"baseline: {frames} frames");
return 0;
