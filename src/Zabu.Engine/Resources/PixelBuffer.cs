using System.Runtime.InteropServices;

namespace Zabu.Engine;

/// <summary>
/// A decoded picture's pixels outside the managed heap. Pictures are large and live only until the
/// renderer has its own copy: freed by hand, their memory goes back to the system at once instead of
/// waiting for a collection, so a scene's pictures are never held twice at its start.
/// </summary>
public sealed unsafe class PixelBuffer : IDisposable
{
    private nint _address;

    public int length { get; }

    public PixelBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        _address = (nint)NativeMemory.Alloc((nuint)length);
        this.length = length;
    }

    public bool freed => _address == 0;

    /// <summary>The start of the pixels, for a decoder or an upload; zero once freed.</summary>
    public nint address => _address;

    /// <summary>The pixels; empty once freed. Valid only until <see cref="Dispose"/>.</summary>
    public Span<byte> span => _address == 0 ? Span<byte>.Empty : new Span<byte>((void*)_address, length);

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    // A buffer dropped without being disposed (a scene torn down mid-load) still goes back.
    ~PixelBuffer() => Free();

    private void Free()
    {
        var p = Interlocked.Exchange(ref _address, 0);
        if (p != 0) NativeMemory.Free((void*)p);
    }
}
