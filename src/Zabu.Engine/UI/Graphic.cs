namespace Zabu.Engine;

/// <summary>Something drawn on the canvas that may also catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Catches clicks, so that what lies beneath it gets none.</summary>
    public bool raycastTarget;
    /// <summary>Set by a button on its target to show hover, press and disabled states.</summary>
    public Color stateTint = Color.white;

    internal abstract void Emit(DrawCommandList into, float pixelScale, GameHost host);

    protected static DrawCommand ToCommand(Rect world, Texture2D? tex, Color c, float radius = 0) =>
        new(tex, world.x, Canvas.Height - world.yMax, world.width, world.height, c, radius);
}
