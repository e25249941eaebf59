namespace Zabu.Engine;

/// <summary>
/// One thing to draw: a texture (or the part of it between u0,v0 and u1,v1, as fractions, rows
/// top down) stretched over a rectangle, or (without a texture) a filled rectangle with rounded
/// corners. Coordinates are canvas units with the origin at the top left and y down, as
/// screens count.
/// </summary>
public readonly record struct DrawCommand(Texture2D? texture, float x, float y, float width, float height, Color color, float cornerRadius = 0f,
    float u0 = 0f, float v0 = 0f, float u1 = 1f, float v1 = 1f)
{
    public bool wholeTexture => u0 == 0f && v0 == 0f && u1 == 1f && v1 == 1f;
}

/// <summary>Turns a frame's draw list into pixels. The headless host draws nothing.</summary>
public interface IRenderer
{
    /// <summary>Pixels per canvas unit, so text can be rasterized sharp for the window's size.</summary>
    float pixelScale { get; }
    void Render(IReadOnlyList<DrawCommand> commands);
}

public sealed class NullRenderer : IRenderer
{
    public float pixelScale => 1f;
    public int frames { get; private set; }
    public IReadOnlyList<DrawCommand> last { get; private set; } = Array.Empty<DrawCommand>();
    public bool keepLast { get; set; }
    /// <summary>Whether frames lay out and emit their draw lists at all; off, a headless game costs only its logic.</summary>
    public bool drawing { get; set; } = true;
    public void Render(IReadOnlyList<DrawCommand> commands)
    {
        frames++;
        if (keepLast) last = commands.ToArray();
    }
}
