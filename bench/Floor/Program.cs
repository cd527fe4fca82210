using System.Globalization;
using Raylib_cs;

// A window that draws one textured quad over its whole area each frame and does nothing else: what any Raylib-cs
// program on the same renderer costs, to set the game's peak memory and frame time beside. Takes the game's
// --window WxH and --frames N (and ignores its other options, so bench/render.sh runs both alike).
int width = 540, height = 960, frames = 600;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--window" && args[i + 1].Split('x') is [string w, string h])
    {
        width = int.Parse(w, CultureInfo.InvariantCulture);
        height = int.Parse(h, CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "Tolvane floor");
Image image = Raylib.GenImageGradientLinear(width, height, 0, Color.SkyBlue, Color.RayWhite);
Texture2D texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexture(texture, 0, 0, Color.White);
    Raylib.EndDrawing();
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
