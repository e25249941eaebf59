using System.Buffers.Binary;

namespace Zabu.Package;

/// <summary>
/// A macOS library built for several processors at once (a "fat" file: a table of slices, each a
/// whole library for one processor) cut down to the slice of one processor. The slice is a library
/// in its own right, its signature with it, so a Mac loads it as it would the whole file.
/// </summary>
internal static class MachOSlices
{
    private const uint FatMagic = 0xCAFEBABE;
    public const int X64 = 0x01000007, Arm64 = 0x0100000C;

    /// <summary>The processor a macOS platform name runs on.</summary>
    public static int CpuOf(string rid) => rid.EndsWith("arm64", StringComparison.Ordinal) ? Arm64 : X64;

    /// <summary>The slice for the processor, or null when the file is not a fat library or has no such slice.</summary>
    public static byte[]? Slice(byte[] file, int cpu)
    {
        if (file.Length < 8 || BinaryPrimitives.ReadUInt32BigEndian(file) != FatMagic) return null;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int at = 8 + i * 20;
            if (at + 20 > file.Length) return null;
            var entry = file.AsSpan(at);
            if (BinaryPrimitives.ReadInt32BigEndian(entry) != cpu) continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), size = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            return offset + size <= file.Length ? file.AsSpan((int)offset, (int)size).ToArray() : null;
        }
        return null;
    }

    /// <summary>Cuts every fat library in the folder down to the processor's slice; returns the bytes saved.</summary>
    public static long ThinAll(string folder, int cpu)
    {
        long saved = 0;
        foreach (var path in Directory.GetFiles(folder, "*.dylib"))
        {
            var file = File.ReadAllBytes(path);
            if (Slice(file, cpu) is not { } slice) continue;
            File.WriteAllBytes(path, slice);
            saved += file.Length - slice.Length;
        }
        return saved;
    }
}
