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

    // Equality written out, as in Color: a frame is compared with the last one presented, and the
    // generated members would be compiled at run time. Every field must take part.
    public bool Equals(DrawCommand other) =>
        Equals(texture, other.texture) && x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height)
        && color.Equals(other.color) && cornerRadius.Equals(other.cornerRadius)
        && u0.Equals(other.u0) && v0.Equals(other.v0) && u1.Equals(other.u1) && v1.Equals(other.v1);

    public override int GetHashCode()
    {
        static int Mix(int h, float f) => h * 31 + f.GetHashCode();
        int h = Mix(Mix(Mix(Mix(texture?.GetHashCode() ?? 0, x), y), width), height);
        h = Mix(Mix(Mix(Mix(Mix(h, cornerRadius), u0), v0), u1), v1);
        return h * 31 + color.GetHashCode();
    }
}

/// <summary>Turns a frame's draw list into pixels. The headless host draws nothing.</summary>
public interface IRenderer
{
    /// <summary>Pixels per canvas unit, so text can be rasterized sharp for the window's size.</summary>
    float pixelScale { get; }
    void Render(IReadOnlyList<DrawCommand> commands);

    /// <summary>
    /// Draws a frame of which only the given canvas area (draw coordinates: origin top left, y down)
    /// differs from the frame drawn before; a renderer that keeps its last picture redraws that area
    /// alone. Null: the whole frame is new.
    /// </summary>
    void Render(IReadOnlyList<DrawCommand> commands, Rect? changed) => Render(commands);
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

/// <summary>
/// A frame's draw list: a growable array of commands. The framework's own list over this struct
/// could not be precompiled and would be compiled at run time on the way to the first frame.
/// </summary>
public sealed class DrawCommandList : IReadOnlyList<DrawCommand>
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public DrawCommand this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(DrawCommand command)
    {
        if (Count == _items.Length)
        {
            var grown = new DrawCommand[_items.Length * 2];
            Array.Copy(_items, grown, Count);
            _items = grown;
        }
        _items[Count++] = command;
    }

    /// <summary>Empties the list and lets go of its textures.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void CopyTo(DrawCommand[] into) => Array.Copy(_items, into, Count);

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<DrawCommand> IEnumerable<DrawCommand>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<DrawCommand>
    {
        private readonly DrawCommandList _list;
        private int _index;
        internal Enumerator(DrawCommandList list) { _list = list; _index = -1; }
        public readonly DrawCommand Current => _list._items[_index];
        readonly object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _list.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
