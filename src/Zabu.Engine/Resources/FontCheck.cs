using System.Buffers.Binary;

namespace Zabu.Engine;

/// <summary>
/// Checks a TrueType or OpenType font file before it is used: its table directory fits the file,
/// the tables a face cannot be drawn without are there, and every table's bytes add up to the
/// checksum the directory gives for it. The font library takes a damaged file without a word and
/// draws wrong or missing letters later; a byte changed anywhere in a table is caught here.
/// </summary>
internal static class FontCheck
{
    private static readonly string[] Needed = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>What is wrong with the font file, or null when it is sound.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "it is too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        // TrueType outlines, CFF outlines ("OTTO"), or the old Apple tag ("true").
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return "it does not begin as a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + 16L * tables > font.Length) return "its table directory does not fit the file";
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var entry = font.Slice(12 + 16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > font.Length) return $"its table \"{tag}\" runs past the end of the file";
            var table = font.Slice((int)offset, (int)length);
            // The head table's own sum is taken with its whole-file adjustment (bytes 8-11) as zero.
            if (Sum(table, tag == "head") != checksum) return $"its table \"{tag}\" does not match its checksum";
            found.Add(tag);
        }
        foreach (var tag in Needed)
            if (!found.Contains(tag)) return $"it has no \"{tag}\" table";
        if (!found.Contains("glyf") && !found.Contains("CFF ") && !found.Contains("CFF2")) return "it has no outlines";
        return null;
    }

    /// <summary>The table's bytes as big-endian 32-bit words, the last one padded with zeros, added up.</summary>
    private static uint Sum(ReadOnlySpan<byte> table, bool head)
    {
        uint sum = 0;
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4)
            if (!(head && i == 8)) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }
}
