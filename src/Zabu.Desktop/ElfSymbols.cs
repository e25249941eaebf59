using System.Text;

namespace Zabu.Desktop;

/// <summary>
/// Reads the full symbol table (.symtab) of a 64-bit little-endian ELF shared library, which
/// also lists functions the library does not export. Returns null for anything else.
/// </summary>
internal static class ElfSymbols
{
    private const uint SectionSymtab = 2;

    /// <summary>
    /// The load-relative addresses of the named symbols, in the order of the names (0 for a name
    /// not found). An array rather than a dictionary of addresses: this runs while the window
    /// opens, and a dictionary over a number would be compiled at run time.
    /// </summary>
    public static ulong[]? Find(string path, IReadOnlyList<string> names)
    {
        try
        {
            using var fs = File.OpenRead(path);
            using var br = new BinaryReader(fs);
            if (br.ReadUInt32() != 0x464C457F) return null;       // "\x7FELF"
            if (br.ReadByte() != 2 || br.ReadByte() != 1) return null; // 64-bit, little-endian
            fs.Position = 0x28;
            ulong shoff = br.ReadUInt64();
            fs.Position = 0x3A;
            ushort shentsize = br.ReadUInt16(), shnum = br.ReadUInt16();
            if (shoff == 0 || shentsize < 64 || shnum == 0) return null;

            var sections = new (uint type, ulong offset, ulong size, uint link, ulong entsize)[shnum];
            for (int i = 0; i < shnum; i++)
            {
                fs.Position = (long)shoff + i * shentsize;
                br.ReadUInt32();                 // name
                uint type = br.ReadUInt32();
                br.ReadUInt64(); br.ReadUInt64(); // flags, addr
                ulong offset = br.ReadUInt64(), size = br.ReadUInt64();
                uint link = br.ReadUInt32();
                br.ReadUInt32(); br.ReadUInt64(); // info, addralign
                sections[i] = (type, offset, size, link, br.ReadUInt64());
            }

            // Names are compared as bytes: the table holds thousands, and only a few are wanted.
            var found = new ulong[names.Count];
            var wanted = new byte[names.Count][];
            for (int n = 0; n < wanted.Length; n++) wanted[n] = Encoding.ASCII.GetBytes(names[n]);
            foreach (var s in sections)
            {
                if (s.type != SectionSymtab || s.entsize < 24 || s.link >= shnum) continue;
                var strtab = sections[s.link];
                if (strtab.size > int.MaxValue || s.size > int.MaxValue) return null;
                fs.Position = (long)strtab.offset;
                var strings = br.ReadBytes((int)strtab.size);
                fs.Position = (long)s.offset;
                var symbols = br.ReadBytes((int)s.size);
                for (long at = 0; at + 24 <= symbols.Length; at += (long)s.entsize)
                {
                    uint nameOff = BitConverter.ToUInt32(symbols, (int)at);
                    ulong value = BitConverter.ToUInt64(symbols, (int)at + 8);
                    if (value == 0 || nameOff >= strings.Length) continue;
                    var rest = strings.AsSpan((int)nameOff);
                    int end = rest.IndexOf((byte)0);
                    if (end < 0) continue;
                    var name = rest[..end];
                    for (int n = 0; n < found.Length; n++)
                        if (name.SequenceEqual(wanted[n])) found[n] = value;
                }
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
