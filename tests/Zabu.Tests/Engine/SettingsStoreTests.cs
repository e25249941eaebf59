/*
 * Checks what SettingsStore writes and what it makes of a file it finds. Values are set through
 * one store and read through a second one on the same folder, which has to get them from the file.
 * The tests of damaged content put raw text in place first, listen to the log while the store is
 * constructed, because loading happens there, and then look at the copy set aside. A store made
 * without a folder serves where no file is needed.
 */
using System.Text;
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

public class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.path);
        s.SetString("1", "TM");
        s.SetString("2", "  Nimal & <Co>  ");
        s.SetInt("3", 17);
        s.SetString("4", "on");
        s.DeleteKey("4");
        var again = new SettingsStore(dir.path);
        Assert.Equal("TM", again.GetString("1"));
        Assert.Equal("  Nimal & <Co>  ", again.GetString("2"));
        Assert.Equal(17, again.GetInt("3"));
        // A deleted key and one that was not set answer alike, with empty text and zero instead of
        // an exception.
        Assert.False(again.HasKey("4"));
        Assert.Equal("", again.GetString("4"));
        Assert.Equal(0, again.GetInt("9"));
        // The whole list of names is compared, so a leftover file of whatever name fails here.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(dir.path).Select(Path.GetFileName));
        again.DeleteAll();
        Assert.False(new SettingsStore(dir.path).HasKey("1"));
    }

    /// <summary>
    /// The first three contents are refused whole. The last one is a proper object whose single
    /// value is refused, so it also ends with an empty store and a copy set aside.
    /// </summary>
    [Theory]
    [InlineData("{\"1\": \"EN\", \"3\": 4")]          // truncated
    [InlineData("\u0000\u0001garbage")]               // not JSON at all
    [InlineData("[\"EN\"]")]                          // not an object
    [InlineData("{\"1\": {\"nested\": true}}")]       // a value of no known form
    public void A_damaged_file_is_kept_aside_and_the_game_starts_empty(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], content);
        var lines = new List<string>();
        void L(string l) => lines.Add(l);
        // The listener must be in place before the store is constructed, or the message about the
        // damage would be missed; the finally block removes it even when an assertion fails.
        var listening = Log.Listen(L);
        try
        {
            var s = new SettingsStore(dir.path);
            Assert.False(s.HasKey("1"));
            var aside = Directory.GetFiles(dir.path, "settings.json.damaged-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllText(aside[0]));
            Assert.Contains(lines, l => l.Contains("damaged"));
            s.SetString("1", "SN");                          // the new store is written beside the kept copy
            Assert.Equal("SN", new SettingsStore(dir.path).GetString("1"));
            Assert.Equal(content, File.ReadAllText(aside[0]));
        }
        finally { listening.Dispose(); }
    }

    /// <summary>
    /// Within one store the kind last set decides: the text "12" gives 0 as a number. After a
    /// reload, text that reads as a whole number answers both ways, as "-12" does in the test of
    /// the file's form below.
    /// </summary>
    [Fact]
    public void Text_and_numbers_are_kept_apart()
    {
        var s = new SettingsStore();
        s.SetInt("3", 5);
        s.SetString("2", "12");
        Assert.Equal("", s.GetString("3"));
        Assert.Equal(0, s.GetInt("2"));
    }

    /// <summary>
    /// The Sinhala text contains a zero-width joiner, which must reach the file unescaped although
    /// it cannot be seen.
    /// </summary>
    private const string Sinhala = "ශ්\u200Dරී ලංකා", Tamil = "தமிழ்ச் செல்வன்";

    [Fact]
    public void The_file_is_indented_json_with_names_readable_and_every_value_comes_back_as_set()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.path);
        s.SetString("2", Sinhala);
        s.SetString("1", "SN");
        s.SetString("10", Tamil);
        s.SetString("5", "a\"b\\c/d\n\t\u0001<&>'+`");
        s.SetInt("3", int.MinValue);
        s.SetInt("4", int.MaxValue);
        s.SetInt("6", 0);
        s.SetString("7", "-12");
        s.SetString("8", "");
        // The emoji is written as the two escapes of its surrogate pair, and the no-break space,
        // line separator and delete character are escaped too, while é stays a letter.
        s.SetString("9", "😀 é\u00a0\u2028\u007f");
        // Keys in ordinal order, two-space indents, no byte order mark; letters of every script as
        // they are, escapes only for what JSON needs or what cannot be seen.
        var expected = $$"""
            {
              "1": "SN",
              "10": "{{Tamil}}",
              "2": "{{Sinhala}}",
              "3": -2147483648,
              "4": 2147483647,
              "5": "a\"b\\c/d\n\t\u0001<&>'+`",
              "6": 0,
              "7": "-12",
              "8": "",
              "9": "\uD83D\uDE00 é\u00A0\u2028\u007F"
            }
            """;
        // Comparing bytes catches a byte order mark or a final line break, which a comparison of
        // decoded text could hide. Line ends are those of the platform.
        Assert.Equal(Encoding.UTF8.GetBytes(expected.ReplaceLineEndings()), File.ReadAllBytes(s.filePath!));

        var again = new SettingsStore(dir.path);
        Assert.Equal(Sinhala, again.GetString("2"));
        Assert.Equal(Tamil, again.GetString("10"));
        Assert.Equal("a\"b\\c/d\n\t\u0001<&>'+`", again.GetString("5"));
        Assert.Equal("😀 é\u00a0\u2028\u007f", again.GetString("9"));
        // Key 6 shows that a stored zero is still a number: its text is empty, not "0".
        Assert.Equal((int.MinValue, int.MaxValue, 0, ""), (again.GetInt("3"), again.GetInt("4"), again.GetInt("6"), again.GetString("6")));
        Assert.Equal(("-12", -12), (again.GetString("7"), again.GetInt("7")));
        Assert.True(again.HasKey("8"));
        again.DeleteAll();
        Assert.Equal("{}", File.ReadAllText(s.filePath!));
    }

    /// <summary>
    /// What a start makes of a file: <paramref name="kept"/> lists what the store then holds
    /// ("key=text", "key=#number", "key=text#number" for text that also reads as a number), or is
    /// null when the whole file is refused; <paramref name="logged"/> is what the log must say of it
    /// ("" when the file is taken as it is).
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"1\":\"EN\"}", "1=EN", "")]
    [InlineData("{\r\n  \"1\" : \"EN\" ,\r\n\t\"3\":4\r\n}\r\n", "1=EN|3=#4", "")]
    [InlineData("{\"\\u0031\":\"TM\",\"2\":\"\\ud83d\\ude00 \\u0d9a\"}", "1=TM|2=😀 ක", "")]
    [InlineData("{\"1\":9223372036854775807,\"2\":-9223372036854775808,\"3\":-0,\"4\":\"+5\",\"5\":\" 5\",\"6\":\"\"}", "1=#2147483647|2=#-2147483648|3=#0|4=+5#5|5= 5|6=", "")]
    [InlineData("{\"1\":\"EN\",\"2\":[[[[[[[1]]]]]]],\"3\":{\"a\":{}}}", "1=EN", "(\"2\": a value of kind Array; \"3\": a value of kind Object)")]
    [InlineData("{\"1\":\"EN\",\"2\":9223372036854775808,\"3\":1e2,\"4\":true,\"5\":false,\"6\":null,\"7\":\"\\udc00\"}", "1=EN",
        "(\"2\": a number that is not a whole number of the usual size; \"3\": a number that is not a whole number of the usual size; " +
        "\"4\": a value of kind True; \"5\": a value of kind False; \"6\": a value of kind Null; \"7\": text that is not proper UTF-8 or UTF-16)")]
    [InlineData("{\"1\":\"EN\",\"\\u0031\":\"TM\"}", null, "the key \"1\" appears twice")]
    [InlineData("\"EN\"", null, "the top level is not an object")]
    [InlineData("{\"1\":\"EN\",\"2\":[[[[[[[[1]]]]]]]]}", null, "depth")]
    [InlineData("{\"1\":\"EN\"} {}", null, "damaged")]
    [InlineData("{\"1\":\"EN\",}", null, "damaged")]
    [InlineData("{\"1\":\"EN\" /* sound */}", null, "damaged")]
    [InlineData("", null, "damaged")]
    [InlineData(" \n\t", null, "damaged")]
    public void Each_file_is_taken_whole_in_part_or_not_at_all(string content, string? kept, string logged)
    {
        // The cases mark the limits. Whole numbers beyond the int range are clamped, so
        // 9223372036854775807 is held as 2147483647, but one more is no longer accepted and costs
        // its key. Seven nested arrays under a key lose that key alone; an eighth makes the whole
        // file refused.
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], content);
        var lines = new List<string>();
        SettingsStore s;
        using (Log.Listen(lines.Add)) s = new SettingsStore(dir.path);

        // Turns "1=EN|3=#4" into a table of key and expectation. In Check the part before the last
        // # is the text and the part after it the number: "+5#5" expects "+5" and 5, "#4" expects
        // empty text and 4, and " 5" without a # expects 0 as its number.
        var holds = (kept ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=', 2)).ToDictionary(e => e[0], e => e[1]);
        void Check(SettingsStore store)
        {
            foreach (var k in new[] { "1", "2", "3", "4", "5", "6", "7" })
            {
                // Keys missing from the table must be missing from the store, so a null kept,
                // which gives an empty table, demands that none of the seven exists.
                Assert.Equal(holds.ContainsKey(k), store.HasKey(k));
                if (!holds.TryGetValue(k, out var v)) continue;
                int hash = v.LastIndexOf('#');
                Assert.Equal(hash < 0 ? v : v[..hash], store.GetString(k));
                Assert.Equal(hash < 0 ? 0 : int.Parse(v[(hash + 1)..]), store.GetInt(k));
            }
        }
        Check(s);

        var aside = Directory.GetFiles(dir.path, "settings.json.damaged-*");
        if (logged == "")
        {
            Assert.Empty(lines);
            Assert.Empty(aside);
            // Loading a good file must not rewrite it. Bytes are compared because reading it as
            // text would drop the mark at the start of the first case.
            Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(dir["settings.json"]));
            return;
        }
        Assert.Contains(lines, l => l.Contains("damaged") && l.Contains(logged));
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(Assert.Single(aside)));
        // Refused whole, nothing is left in its place; taken in part, it is rewritten with the good keys at once.
        Assert.Equal(kept != null, File.Exists(dir["settings.json"]));
        // The rewritten file must give the same values at the next start, not just in the store
        // that did the repair.
        if (kept != null) Check(new SettingsStore(dir.path));
    }
}
