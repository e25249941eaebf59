namespace Zabu.Engine;

/// <summary>A picture, or a plain rounded rectangle when it has none, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private Texture2D? _sprite;
    private string? _spritePath;

    public float cornerRadius;
    public bool preserveAspect;

    public Image() { raycastTarget = true; }

    public Texture2D? sprite
    {
        get => _sprite;
        set { _sprite = value; _spritePath = value?.name; }
    }

    /// <summary>The resource path of the picture shown, if it came from one.</summary>
    public string? spritePath => _spritePath;

    /// <summary>Shows the picture resource at this path.</summary>
    public void SetSprite(string path)
    {
        _sprite = (GameHost.Current ?? throw new InvalidOperationException("no running game")).Resources.LoadTexture(path);
        _spritePath = path;
    }

    /// <summary>
    /// A rounded rectangle without multisampling and without a texture of its own size: the
    /// quarters of one small smooth disc make the corners, plain rectangles the rest.
    /// </summary>
    internal static void EmitRounded(DrawCommandList into, Rect world, Color c, float radius, float pixelScale, GameHost host)
    {
        float x = world.x, y = Canvas.Height - world.yMax, w = world.width, h = world.height;
        float k = MathF.Min(radius, MathF.Min(w, h) / 2);
        int px = (int)MathF.Round(k * pixelScale);
        if (px < 1) { into.Add(new DrawCommand(null, x, y, w, h, c)); return; }
        var disc = host.Shapes.Disc(px);
        if (w - 2 * k > 0) into.Add(new DrawCommand(null, x + k, y, w - 2 * k, h, c));
        if (h - 2 * k > 0)
        {
            into.Add(new DrawCommand(null, x, y + k, k, h - 2 * k, c));
            into.Add(new DrawCommand(null, x + w - k, y + k, k, h - 2 * k, c));
        }
        into.Add(new DrawCommand(disc, x, y, k, k, c, 0, 0, 0, 0.5f, 0.5f));
        into.Add(new DrawCommand(disc, x + w - k, y, k, k, c, 0, 0.5f, 0, 1, 0.5f));
        into.Add(new DrawCommand(disc, x, y + h - k, k, k, c, 0, 0, 0.5f, 0.5f, 1));
        into.Add(new DrawCommand(disc, x + w - k, y + h - k, k, k, c, 0, 0.5f, 0.5f, 1, 1));
    }

    internal override void Emit(DrawCommandList into, float pixelScale, GameHost host)
    {
        var r = transform.worldRect;
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        if (_sprite != null && preserveAspect && _sprite.height > 0)
        {
            float aspect = (float)_sprite.width / _sprite.height;
            float w = r.width, h = r.height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        }
        if (_sprite == null && cornerRadius > 0 && host.Renderer is not NullRenderer)
        {
            EmitRounded(into, r, color * stateTint, cornerRadius * MathF.Abs(transform.lossyScale.X), pixelScale, host);
            return;
        }
        into.Add(ToCommand(r, _sprite, color * stateTint, _sprite == null ? cornerRadius * MathF.Abs(transform.lossyScale.X) : 0));
    }
}
