using System.Numerics;
using Raylib_cs;
using Zabu.Engine;
using EngineColor = Zabu.Engine.Color;
using EngineTexture = Zabu.Engine.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Zabu.Desktop;

/// <summary>
/// Draws the game's draw list into the letterboxed canvas of the window. Each picture goes to
/// the graphics card once, by id, after which its pixels are dropped from managed memory.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Dictionary<int, RlTexture> _gpu = new();
    private readonly HashSet<int> _unusable = new();
    private bool _reportedUnusable;

    public CanvasView view { get; set; } = CanvasView.Fit(Canvas.Width, Canvas.Height);
    public float pixelScale => view.scale;
    public int textureCount => _gpu.Count;

    /// <summary>The colour of the bars around the canvas: the scene's own.</summary>
    public RlColor letterbox { get; set; } = DesktopHost.TableColor;

    /// <summary>Whether a frame was begun by Render and waits for the window loop to present it.</summary>
    public bool framePending { get; set; }

    /// <summary>Frees what the game let go of; also on frames that draw nothing.</summary>
    public void FreeReleased()
    {
        foreach (var id in EngineTexture.TakeReleased())
        {
            if (_gpu.Remove(id, out var t)) Raylib.UnloadTexture(t);
            _unusable.Remove(id);
        }
    }

    public void Render(IReadOnlyList<DrawCommand> commands)
    {
        // Free what the game let go of before anything of this frame is batched.
        FreeReleased();
        // The frame begins only when there is something new to draw: the game decides that in its frame.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(letterbox);
        framePending = true;

        var area = view.canvasRect;
        Raylib.BeginScissorMode((int)area.x, (int)area.y, (int)MathF.Ceiling(area.width), (int)MathF.Ceiling(area.height));
        for (int i = 0; i < commands.Count; i++) Draw(commands[i]);
        Raylib.EndScissorMode();
    }

    private void Draw(in DrawCommand c)
    {
        if (!(c.width > 0 && c.height > 0) || !float.IsFinite(c.x) || !float.IsFinite(c.y) || !float.IsFinite(c.width) || !float.IsFinite(c.height)) return;
        var tint = ToRaylib(c.color);
        if (tint.A == 0) return;
        if (c.texture == null)
        {
            var r = view.CanvasToWindow(c.x, c.y, c.width, c.height);
            var rect = new Rectangle(r.x, r.y, r.width, r.height);
            float radius = float.IsFinite(c.cornerRadius) ? c.cornerRadius : 0;
            if (radius <= 0) Raylib.DrawRectangleRec(rect, tint);
            else
            {
                // Raylib's roundness is the corner radius as a fraction of half the shorter side.
                float roundness = Math.Clamp(2f * radius / Math.Min(c.width, c.height), 0f, 1f);
                Raylib.DrawRectangleRounded(rect, roundness, 0, tint);
            }
            return;
        }
        if (!TryGetTexture(c.texture, out var tex)) return;
        if (!c.wholeTexture)
        {
            // A part of a texture (the corners of rounded shapes) lines up with the plain rectangles beside it, unsnapped.
            var p = view.CanvasToWindow(c.x, c.y, c.width, c.height);
            var src = new Rectangle(c.u0 * tex.Width, c.v0 * tex.Height, (c.u1 - c.u0) * tex.Width, (c.v1 - c.v0) * tex.Height);
            Raylib.DrawTexturePro(tex, src, new Rectangle(p.x, p.y, p.width, p.height), Vector2.Zero, 0f, tint);
            return;
        }
        var d = view.TextureDestination(c.x, c.y, c.width, c.height, tex.Width, tex.Height);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(d.x, d.y, d.width, d.height), Vector2.Zero, 0f, tint);
    }

    private bool TryGetTexture(EngineTexture t, out RlTexture tex)
    {
        if (_gpu.TryGetValue(t.id, out tex)) return true;
        if (t.disposed || _unusable.Contains(t.id)) return false;
        var pixels = t.pixels;
        int levels = t.mipLevels;
        if (pixels.IsEmpty || t.width <= 0 || t.height <= 0 || pixels.Length != MipChain.Bytes(t.width, t.height, levels))
        {
            MarkUnusable(t, "has no pixels to upload");
            return false;
        }
        // Pictures from files come with their levels; pictures made in memory (shapes) get theirs here.
        byte[]? chain = levels == 1 && MipChain.Wanted(t.name, t.width, t.height) ? MipChain.Build(pixels, t.width, t.height, out levels) : null;
        tex = Upload(chain ?? pixels, t.width, t.height, levels);
        if (tex.Id == 0)
        {
            MarkUnusable(t, "could not be uploaded to the graphics card");
            return false;
        }
        _gpu[t.id] = tex;
        if (Log.DebugEnabled) Log.Debug($"texture \"{t.name}\" uploaded: {t.width}x{t.height}, {levels} level(s)");
        // The card has its copy: a decoded picture's memory goes back to the system now.
        t.ReleasePixels();
        return true;
    }

    private static unsafe RlTexture Upload(ReadOnlySpan<byte> data, int width, int height, int levels)
    {
        RlTexture tex;
        fixed (byte* p = data)
        {
            // The image only borrows the buffer: the upload copies it, and it is never unloaded here.
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id == 0) return tex;
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private void MarkUnusable(EngineTexture t, string why)
    {
        _unusable.Add(t.id);
        if (_reportedUnusable) return;
        _reportedUnusable = true;
        Log.Warn($"texture \"{t.name}\" {why}; skipping it (further such textures are skipped silently)");
    }

    internal static RlColor ToRaylib(EngineColor c)
    {
        static byte B(float f) => float.IsFinite(f) ? (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255) : (byte)0;
        return new RlColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    public void Dispose()
    {
        foreach (var t in _gpu.Values) Raylib.UnloadTexture(t);
        _gpu.Clear();
    }
}
