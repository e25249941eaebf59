using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Zabu.WindowBench;

/// <summary>
/// The yardstick: a bare Raylib-cs window of the game's size drawing 60 textured quads every
/// frame at 60 frames a second, and nothing else.
/// </summary>
internal static class BareWindow
{
    public static int Run(string picture, double seconds)
    {
        var start = Process.GetCurrentProcess().StartTime;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);
        var tex = Raylib.LoadTexture(picture);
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
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                Console.Error.WriteLine($"info: first frame after {(DateTime.Now - start).TotalMilliseconds:0} ms");
            }
        }
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        return 0;
    }
}
