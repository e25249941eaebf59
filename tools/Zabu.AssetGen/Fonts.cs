/*
 * Puts the fonts and their licence into the assets folder and loads the three bold faces used for
 * drawing text. Copy refreshes the files from the system where it finds them and rewrites the
 * licence and readme beside them; Open then loads typefaces from that same folder into the static
 * properties. Call Copy before Open if the refreshed files are to be used, and Open before any
 * drawing that reads the properties.
 */
using System.Text;
using SkiaSharp;

namespace Zabu.AssetGen;

/// <summary>Copies the Noto fonts the game ships, with their licence, and opens them for drawing text into pictures.</summary>
internal static class Fonts
{
    public const string DefaultSource = "/usr/share/fonts/truetype/noto";
    private const string DebianCopyright = "/usr/share/doc/fonts-noto-core/copyright";

    /// <summary>
    /// Target names are repeated as literals in Open and in the readme text, so a rename has to be
    /// made in all three places.
    /// </summary>
    private static readonly (string From, string To)[] Files =
    [
        ("NotoSans-Regular.ttf", "English_1 SDF.ttf"),
        ("NotoSans-Bold.ttf", "English_1 SDF Bold.ttf"),
        ("NotoSansSinhala-Regular.ttf", "Sinhala_1 SDF.ttf"),
        ("NotoSansSinhala-Bold.ttf", "Sinhala_1 SDF Bold.ttf"),
        ("NotoSansTamil-Regular.ttf", "Tamil_1 SDF.ttf"),
        ("NotoSansTamil-Bold.ttf", "Tamil_1 SDF Bold.ttf"),
    ];

    /// <summary>
    /// Until Open has run, these hold the platform's default typeface, so text drawn too early
    /// raises no error but comes out in another font.
    /// </summary>
    public static SKTypeface LatinBold { get; private set; } = SKTypeface.Default;
    public static SKTypeface SinhalaBold { get; private set; } = SKTypeface.Default;
    public static SKTypeface TamilBold { get; private set; } = SKTypeface.Default;

    /// <summary>Refreshes assets/Fonts from the system copies when they exist; the committed copies stay otherwise.</summary>
    public static void Copy(string source, string fontsDir)
    {
        Directory.CreateDirectory(fontsDir);
        foreach (var (from, to) in Files)
        {
            // Each font is handled on its own: a missing one is reported and the rest are still
            // copied.
            var src = Path.Combine(source, from);
            if (File.Exists(src))
                File.Copy(src, Path.Combine(fontsDir, to), overwrite: true);
            else
                Console.WriteLine($"  font {from} not found in {source}; keeping the committed {to}");
        }

        if (File.Exists(DebianCopyright))
            File.WriteAllText(Path.Combine(fontsDir, "OFL.txt"), LicenceFrom(File.ReadAllLines(DebianCopyright)), new UTF8Encoding(false));
        else
            Console.WriteLine("  Debian copyright file absent; keeping the committed OFL.txt");

        // Written on every call, whether or not a font was copied. UTF8Encoding(false) leaves out
        // the byte order mark.
        File.WriteAllText(Path.Combine(fontsDir, "README.md"), Readme, new UTF8Encoding(false));
    }

    public static void Open(string fontsDir)
    {
        LatinBold = Load(fontsDir, "English_1 SDF Bold.ttf");
        SinhalaBold = Load(fontsDir, "Sinhala_1 SDF Bold.ttf");
        TamilBold = Load(fontsDir, "Tamil_1 SDF Bold.ttf");
    }

    private static SKTypeface Load(string dir, string file)
    {
        var path = Path.Combine(dir, file);
        // Turns a null result into an exception that carries the path, so a missing font stops the
        // run here and not later as wrong lettering.
        return SKTypeface.FromFile(path) ?? throw new FileNotFoundException("font missing or unreadable", path);
    }

    /// <summary>
    /// Rebuilds the plain OFL 1.1 text from the Debian copyright file (one indented line per source line,
    /// " ." for blank lines) with the Noto copyright notice on top.
    /// </summary>
    private static string LicenceFrom(string[] lines)
    {
        var start = -1;
        // The header counts only if an indented line follows it, because the same "License:
        // OFL-1.1" line can also stand in a stanza without the text. The first match wins.
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].Trim() == "License: OFL-1.1" && i + 1 < lines.Length && lines[i + 1].StartsWith(' '))
            {
                start = i + 1;
                break;
            }
        if (start < 0)
            throw new InvalidDataException("no OFL-1.1 licence text in the Debian copyright file");

        var paragraphs = new List<string>();
        var current = new StringBuilder();
        // The licence body ends at the first line that does not begin with a space; an empty line
        // ends it too.
        for (var i = start; i < lines.Length && lines[i].StartsWith(' '); i++)
        {
            var line = lines[i].Trim();
            // A lone dot closes a paragraph, and other lines are joined with single spaces. The
            // lines " a", " b", " .", " c" become the paragraphs "a b" and "c".
            if (line == ".")
            {
                paragraphs.Add(current.ToString());
                current.Clear();
                continue;
            }
            if (current.Length > 0)
                current.Append(' ');
            current.Append(line);
        }
        // The body need not end with a dot line, so the last paragraph is added here.
        if (current.Length > 0)
            paragraphs.Add(current.ToString());

        var sb = new StringBuilder();
        sb.Append("Copyright 2010, 2012-2020 Google Inc.\nCopyright 2015-2020 Google LLC.\n");
        sb.Append("(Noto Sans, Noto Sans Sinhala, Noto Sans Tamil)\n\n");
        sb.Append("This Font Software is licensed under the SIL Open Font License, Version 1.1.\n");
        sb.Append("This license is copied below.\n\n");
        sb.Append("SIL OPEN FONT LICENSE\nVersion 1.1 - 26 February 2007\n\n");
        foreach (var p in paragraphs)
            sb.Append(p).Append("\n\n");
        // Drops the blank line left by the last paragraph, so the file ends in exactly one
        // newline.
        return sb.ToString().TrimEnd() + "\n";
    }

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, and the empty line before
    /// them gives the file its final newline.
    /// </summary>
    private const string Readme = """
        # Fonts

        These are the Noto fonts by Google, taken unmodified from the Debian package `fonts-noto-core`
        and renamed to the names the game loads:

        | file | source |
        | --- | --- |
        | `English_1 SDF.ttf` | NotoSans-Regular.ttf |
        | `English_1 SDF Bold.ttf` | NotoSans-Bold.ttf |
        | `Sinhala_1 SDF.ttf` | NotoSansSinhala-Regular.ttf |
        | `Sinhala_1 SDF Bold.ttf` | NotoSansSinhala-Bold.ttf |
        | `Tamil_1 SDF.ttf` | NotoSansTamil-Regular.ttf |
        | `Tamil_1 SDF Bold.ttf` | NotoSansTamil-Bold.ttf |

        They are licensed under the SIL Open Font License 1.1; the full text is in `OFL.txt` beside them.
        `tools/Zabu.AssetGen` refreshes these copies when the system fonts are installed.

        """;
}
