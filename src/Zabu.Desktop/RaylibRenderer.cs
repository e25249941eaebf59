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
/// While things move, the picture is made in a frame buffer of its own that outlives the frame, so
/// a frame in which a little changed (a glow's step, a card on its way) redraws that part alone;
/// the whole is then copied to the window, whose own buffer holds nothing certain after it is
/// shown. A window at rest (and one that has only drawn whole frames) has no such buffer: its
/// memory goes back a few seconds after the last frame drawn.
/// </summary>
internal sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    // The library's own copy between frame buffers; the binding declares it without its arguments.
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // Pixels around a changed area also redrawn: positions are rounded to pixels, and text snapped to them.
    private const int Margin = 2;
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    private RenderTexture2D _frame;
    private bool _frameUnusable;
    private RectF _redrawn;
    private readonly System.Diagnostics.Stopwatch _sinceDrawn = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>How long the window may rest before the kept picture's buffer is let go of.</summary>
    public static readonly TimeSpan KeepFor = TimeSpan.FromSeconds(3);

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

    /// <summary>A frame that draws nothing: what the game let go of is freed, and after a rest the kept picture too.</summary>
    public void Rest()
    {
        FreeReleased();
        if (_frame.Id != 0 && _sinceDrawn.Elapsed >= KeepFor) DropFrame();
    }

    /// <summary>Frees what the game let go of.</summary>
    public void FreeReleased()
    {
        foreach (var id in EngineTexture.TakeReleased())
        {
            if (_gpu.Remove(id, out var t)) Raylib.UnloadTexture(t);
            _unusable.Remove(id);
        }
    }

    public void Render(IReadOnlyList<DrawCommand> commands) => Render(commands, null);

    public void Render(IReadOnlyList<DrawCommand> commands, Rect? changed)
    {
        // Free what the game let go of before anything of this frame is batched.
        FreeReleased();
        _sinceDrawn.Restart();
        int w = (int)view.windowWidth, h = (int)view.windowHeight;
        // A whole frame needs no kept picture; the first frame drawn in part makes one.
        bool fresh = (changed != null || _frame.Id != 0) && !KeepFrame(w, h);
        if (_frameUnusable || _frame.Id == 0)
        {
            // No frame buffer to keep the picture in (none wanted yet, or none to be had): drawn whole, straight to the window.
            Raylib.BeginDrawing();
            DrawWhole(commands);
            framePending = true;
            return;
        }
        Raylib.BeginTextureMode(_frame);
        if (fresh || changed is not { } area) DrawWhole(commands);
        else DrawPart(commands, area);
        Raylib.EndTextureMode();
        if (_check != null && !fresh && changed != null) _check.Compare(_frame, commands, this);

        // The frame begins only when there is something new to draw: the game decides that in its frame.
        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _frame.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        framePending = true;
    }

    /// <summary>The part of the window the last frame drew anew (all of it for a whole frame), for checks.</summary>
    public RectF lastRedrawn => _redrawn;

    // ZABU_CHECK_REDRAW=1: every frame drawn in part is also drawn whole aside and the two compared.
    private readonly RedrawCheck? _check = Environment.GetEnvironmentVariable("ZABU_CHECK_REDRAW") == "1" ? new RedrawCheck() : null;

    /// <summary>For maintainers: whether redrawing a part gives the picture a whole redraw gives, pixel for pixel.</summary>
    private sealed class RedrawCheck
    {
        private RenderTexture2D _whole;
        private int _frames, _differed;

        public unsafe void Compare(RenderTexture2D kept, IReadOnlyList<DrawCommand> commands, RaylibRenderer renderer)
        {
            int w = kept.Texture.Width, h = kept.Texture.Height;
            if (_whole.Texture.Width != w || _whole.Texture.Height != h)
            {
                if (_whole.Id != 0) Raylib.UnloadRenderTexture(_whole);
                _whole = Raylib.LoadRenderTexture(w, h);
            }
            var part = renderer._redrawn;
            Raylib.BeginTextureMode(_whole);
            renderer.DrawWhole(commands);
            Raylib.EndTextureMode();
            renderer._redrawn = part;
            var a = Raylib.LoadImageFromTexture(kept.Texture);
            var b = Raylib.LoadImageFromTexture(_whole.Texture);
            try
            {
                var pa = new ReadOnlySpan<uint>(a.Data, w * h);
                var pb = new ReadOnlySpan<uint>(b.Data, w * h);
                int differ = 0;
                // Colour only: what the window shows of these pixels (the picture's own alpha is never shown).
                for (int i = 0; i < pa.Length; i++) if (((pa[i] ^ pb[i]) & 0x00FFFFFFu) != 0) differ++;
                _frames++;
                if (differ > 0 && ++_differed <= 5) Log.Warn($"redraw check: frame redrawn in part at {part} differs from the whole in {differ} pixels");
            }
            finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
        }

        public void Report()
        {
            Log.Info($"redraw check: {_frames} frames redrawn in part, {_differed} of them unlike the whole");
            if (_whole.Id != 0) Raylib.UnloadRenderTexture(_whole);
        }
    }

    private void DrawWhole(IReadOnlyList<DrawCommand> commands)
    {
        Raylib.ClearBackground(letterbox);
        var area = view.canvasRect;
        Raylib.BeginScissorMode((int)area.x, (int)area.y, (int)MathF.Ceiling(area.width), (int)MathF.Ceiling(area.height));
        for (int i = 0; i < commands.Count; i++) Draw(commands[i]);
        Raylib.EndScissorMode();
        _redrawn = new RectF(0, 0, view.windowWidth, view.windowHeight);
    }

    /// <summary>
    /// Redraws one area of the kept picture: cleared and drawn again by every command that reaches
    /// into it, in order, clipped to it, so it comes out as the whole frame would have it.
    /// </summary>
    private void DrawPart(IReadOnlyList<DrawCommand> commands, Rect changed)
    {
        var canvas = view.canvasRect;
        var c = view.CanvasToWindow(changed.x, changed.y, changed.width, changed.height);
        int x0 = (int)MathF.Max(MathF.Floor(c.x) - Margin, MathF.Floor(canvas.x)), y0 = (int)MathF.Max(MathF.Floor(c.y) - Margin, MathF.Floor(canvas.y));
        int x1 = (int)MathF.Min(MathF.Ceiling(c.xMax) + Margin, MathF.Ceiling(canvas.xMax)), y1 = (int)MathF.Min(MathF.Ceiling(c.yMax) + Margin, MathF.Ceiling(canvas.yMax));
        _redrawn = new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (x1 <= x0 || y1 <= y0) return;
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        // The clear keeps to the scissor: only the area is reset to the bars' colour under the canvas.
        Raylib.ClearBackground(letterbox);
        for (int i = 0; i < commands.Count; i++)
        {
            var r = view.CanvasToWindow(commands[i].x, commands[i].y, commands[i].width, commands[i].height);
            if (r.xMax + Margin < x0 || r.x - Margin > x1 || r.yMax + Margin < y0 || r.y - Margin > y1) continue;
            Draw(commands[i]);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// The frame buffer the picture is kept in, of the window's size: true when the one from the
    /// frame before is still good (its picture is the last frame's), false when it had to be made.
    /// </summary>
    private unsafe bool KeepFrame(int w, int h)
    {
        if (_frameUnusable) return false;
        if (_frame.Id != 0 && _frame.Texture.Width == w && _frame.Texture.Height == h) return true;
        DropFrame();
        // Colour alone: the game draws in order and never needs a depth buffer.
        uint texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint fbo = Rlgl.LoadFramebuffer();
        if (texture != 0 && fbo != 0)
        {
            Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
            {
                _frame = new RenderTexture2D { Id = fbo, Texture = new RlTexture { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
                return false;
            }
        }
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (texture != 0) Rlgl.UnloadTexture(texture);
        _frameUnusable = true;
        Log.Warn("no frame buffer for the picture: every frame is drawn whole");
        return false;
    }

    private void DropFrame()
    {
        if (_frame.Id == 0) return;
        Rlgl.UnloadFramebuffer(_frame.Id);
        Rlgl.UnloadTexture(_frame.Texture.Id);
        _frame = default;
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
        DropFrame();
        _check?.Report();
    }
}
