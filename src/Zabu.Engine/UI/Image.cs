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

    internal override void Emit(List<DrawCommand> into, float pixelScale, GameHost host)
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
            // Smooth corners without multisampling: a white rounded shape, tinted.
            var local = transform.localRect;
            var shape = host.Shapes.RoundedRect(local.width, local.height, cornerRadius, pixelScale);
            into.Add(ToCommand(r, shape, color * stateTint));
            return;
        }
        into.Add(ToCommand(r, _sprite, color * stateTint, _sprite == null ? cornerRadius * MathF.Abs(transform.lossyScale.X) : 0));
    }
}
