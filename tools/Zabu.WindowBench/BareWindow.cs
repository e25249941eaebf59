using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Zabu.WindowBench;

/// <summary>
/// The yardstick: a bare Raylib-cs window of the game's size drawing 60 textured quads every
/// frame at 60 frames a second, and nothing else. Given a fonts folder it also carries the text
/// stack: the menu's three captions shaped and rasterized (beside the window's opening, as the
/// game prepares its texts) and drawn as textures each frame.
/// </summary>
internal static class BareWindow
{
    public static int Run(string picture, double seconds, string? fontDir = null)
    {
        var start = Process.GetCurrentProcess().StartTime;
        var captions = fontDir != null ? Task.Run(() => TextStack.Render(fontDir)) : null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);
        var tex = Raylib.LoadTexture(picture);
        var texts = captions != null ? Upload(captions.Result) : [];
        var clock = Stopwatch.StartNew();
        bool first = true;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(16, 70, 40, 255));
            float t = (float)clock.Elapsed.TotalSeconds;
            for (int i = 0; i < 60; i++)
            {
                float x = 40 + (i % 12) * 100 + 10 * MathF.Sin(t + i), y = 40 + (i / 12) * 130;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x, y, 90, 120), Vector2.Zero, 0, Color.White);
            }
            for (int i = 0; i < texts.Length; i++)
                Raylib.DrawTexture(texts[i], (1280 - texts[i].Width) / 2, 320 + i * 100, Color.White);
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                Console.Error.WriteLine($"info: first frame after {(DateTime.Now - start).TotalMilliseconds:0} ms");
            }
        }
        foreach (var t in texts) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Uploads each caption once, drawn 1:1 and so without mipmaps, as the game uploads its texts.</summary>
    private static unsafe Texture2D[] Upload(List<TextStack.Picture> pictures)
    {
        var textures = new Texture2D[pictures.Count];
        for (int i = 0; i < textures.Length; i++)
        {
            var p = pictures[i];
            fixed (byte* data = p.pixels)
            {
                var img = new Image { Data = data, Width = p.width, Height = p.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                textures[i] = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(textures[i], TextureFilter.Bilinear);
            Raylib.SetTextureWrap(textures[i], TextureWrap.Clamp);
        }
        return textures;
    }
}
