/*
 * Covers the reading of the XML string tables, from well-formed ones to damaged ones, and the
 * fallbacks that keep text on the screen. The first tests call StringTable.Parse on short
 * snippets; the later ones configure a host over a temporary resource folder or start a game and
 * look texts up through Get. Two rules run through them: a damaged entry costs only itself, and a
 * lookup goes from the chosen language to the English table, then to the built-in English texts,
 * and at last returns the key.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

public class StringTableLoaderTests
{
    private static Dictionary<string, string> Parse(string xml)
    {
        // The result of Parse is ignored here, so tests that care whether the table was
        // well-formed call it themselves.
        var d = new Dictionary<string, string>();
        StringTable.Parse(xml, d, "test");
        return d;
    }

    [Fact]
    public void Entries_at_any_depth_are_read_in_order_with_entities_decoded_and_inner_markup_dropped()
    {
        var d = Parse("<res><string name='a'>one &amp; two</string><group><x><string name='b'>x<i>y</i>z</string></x></group>" +
                      "<string name='c'>&amp;lt;b>k&amp;lt;/b> &lt;</string></res>");
        Assert.Equal(new[] { "a", "b", "c" }, d.Keys);
        Assert.Equal("one & two", d["a"]);
        Assert.Equal("xyz", d["b"]);
        // Entities are decoded once only: the escaped ampersand becomes a plain one, and the "lt;"
        // behind it stays as text.
        Assert.Equal("&lt;b>k&lt;/b> <", d["c"]);
    }

    [Fact]
    public void A_nested_entry_is_read_after_the_one_around_it_and_an_empty_one_is_empty_text()
    {
        // The outer entry takes in the inner one's text, giving "abc", and the comment adds
        // nothing. Keys come in the order of the start tags, so "o" precedes "i" although it ends
        // later.
        var d = Parse("<r><string name='o'>a<string name='i'>b<!-- note --></string>c</string><string name='e'/><string name='f'></string></r>");
        Assert.Equal(new[] { "o", "i", "e", "f" }, d.Keys);
        Assert.Equal("abc", d["o"]);
        Assert.Equal("b", d["i"]);
        Assert.Equal("", d["e"]);
        Assert.Equal("", d["f"]);
    }

    [Theory]
    [InlineData("<b>x</b> <i>y</i>", "x y")]
    [InlineData("<b>x</b>\n\t<i>y</i>", "x\n\ty")]
    [InlineData(" ", " ")]
    [InlineData("a<b> </b>b", "a b")]
    [InlineData("<![CDATA[ ]]>x", " x")]
    public void Whitespace_only_character_data_inside_an_entry_is_kept(string inner, string expected)
    {
        // The line breaks and indentation around the entry must not leak into its text; only what
        // stands between its tags counts.
        var d = Parse($"<r>\n  <string name='k'>{inner}</string>\n</r>");
        Assert.Equal(expected, d["k"]);
    }

    /// <summary>
    /// Each table is damaged in one or two places: a missing name, a repeated key, a cut-off end, a
    /// bare less-than sign, a wrong end tag, an unclosed quote or an entity declared in the
    /// document. Where only the root's end tag is wrong, no entry is lost, yet the table still
    /// counts as bad. An entry inside a comment is not picked up during recovery.
    /// </summary>
    [Theory]
    [InlineData("<r><string name='a'>1</string><string>2</string><string name='c'>3</string></r>", new[] { "a", "c" })]
    [InlineData("<r><string name='a'>1</string><string name='a'>2</string><string name='b'>3</string></r>", new[] { "a", "b" })]
    [InlineData("<r><string name='a'>1</string><string name='b'>2", new[] { "a" })]
    [InlineData("<r><string name='a'>1</string><string name='a'>2</string><string name='b'>3</r>", new[] { "a" })]
    [InlineData("<r><string name='a'>1 < 2</string><string name='b'>2</string></r>", new[] { "b" })]
    [InlineData("<r><string name='a'>1</strinG><string name='b'>2</string></r>", new[] { "b" })]
    [InlineData("<r><string name='a>1</string><string name='b'>2</string><!-- <string name='c'>3</string> --></r>", new[] { "b" })]
    [InlineData("<r><string name='a'>1</string><string name='b'>2</string></rr>", new[] { "a", "b" })]
    [InlineData("<!DOCTYPE r [<!ENTITY e 'x'>]><r><string name='a'>&e;</string><string name='b'>2</string></r>", new[] { "b" })]
    public void A_bad_entry_is_left_out_and_every_other_entry_kept(string xml, string[] kept)
    {
        var d = new Dictionary<string, string>();
        // False reports that something was wrong, but the dictionary is filled all the same, so a
        // caller can use what was saved.
        Assert.False(StringTable.Parse(xml, d, "test"));
        Assert.Equal(kept, d.Keys);
        // The first of a key given twice is the one kept.
        if (d.ContainsKey("a")) Assert.Equal("1", d["a"]);
    }

    /// <summary>The installed Tamil table with one byte of one entry changed, as a damaged disk or download leaves it.</summary>
    public static TheoryData<string, Func<byte[], byte[]>, string?> OneBadByte()
    {
        // Builds a function that overwrites the byte at an offset from the first place the marker
        // occurs. It works on a clone, so the input stays whole, and a marker that is not in the
        // table makes the slice throw instead of damaging some other place.
        static Func<byte[], byte[]> At(string marker, int offset, byte value) => bytes =>
        {
            var b = (byte[])bytes.Clone();
            int at = System.Text.Encoding.UTF8.GetString(b).IndexOf(marker, StringComparison.Ordinal);
            // The marker is found by character but the change is made by byte. A Tamil letter
            // takes three bytes in UTF-8, so two of them before the marker are 2 characters but 6
            // bytes; encoding the text before it gives the right position.
            b[System.Text.Encoding.UTF8.GetByteCount(System.Text.Encoding.UTF8.GetString(b)[..at]) + offset] = value;
            return b;
        };
        // Plain ASCII, so its length is the same in characters and bytes. Offsets from
        // entry.Length on fall in the text, and entry.Length - 2 is the closing quote. The end tag
        // of this entry is found by the entry that follows it, right_pl.
        const string entry = "<string name=\"you_pl\">";
        return new()
        {
            { "a less-than sign in a text", At(entry, entry.Length + 3, (byte)'<'), "you_pl" },
            { "a byte that is not UTF-8 in a text", At(entry, entry.Length + 1, 0xFF), "you_pl" },
            { "a letter of an end tag", At("</string>\n  <string name=\"right_pl\"", 3, (byte)'X'), "you_pl" },
            { "the quote that ends a name", At(entry, entry.Length - 2, (byte)'x'), "you_pl" },
            { "a letter of the root's end tag", At("</resources>", 4, (byte)'X'), null },
        };
    }

    [Theory]
    [MemberData(nameof(OneBadByte))]
    public void One_bad_byte_in_an_installed_table_costs_at_most_its_entry_which_is_shown_in_English(string what, Func<byte[], byte[]> damage, string? lost)
    {
        using var dir = new TempDir();
        var installed = ResourceStore.DefaultRoot();
        Directory.CreateDirectory(dir["Strings"]);
        // Only the string tables are copied, as the test looks at nothing else; the English one
        // must be among them for the fallback below.
        foreach (var f in Directory.GetFiles(Path.Combine(installed, "Strings"))) File.Copy(f, Path.Combine(dir["Strings"], Path.GetFileName(f)));
        var original = new Dictionary<string, string>();
        // The undamaged table must parse without complaint, or the comparison below would have no
        // sound basis.
        Assert.True(StringTable.Parse(File.ReadAllText(dir["Strings/Strings_TM.xml"]), original, "TM"));
        File.WriteAllBytes(dir["Strings/Strings_TM.xml"], damage(File.ReadAllBytes(dir["Strings/Strings_TM.xml"])));

        var s = new SettingsStore();
        s.SetString("1", "TM");
        using var h = new HeadlessHost(s, dir.path);
        var strings = Zabu.ZabuGame.Configure(h.host).Strings;
        strings.Load();
        var gone = original.Keys.Where(k => !strings.entries.ContainsKey(k)).ToArray();
        // Counts new keys as well as altered texts, so a recovery that invents an entry or runs
        // two together is caught.
        var changed = strings.entries.Where(e => !original.TryGetValue(e.Key, out var t) || t != e.Value).Select(e => e.Key).ToArray();
        // Exactly the one expected key may be gone, or none when only the root's end tag was hit.
        Assert.True(gone.SequenceEqual(lost == null ? [] : [lost]) && changed.Length == 0, $"{what}: lost [{string.Join(", ", gone)}], changed [{string.Join(", ", changed)}]");
        if (lost != null) Assert.Equal("You", strings.Get(lost));
        // Counted as a damaged file of the game: the notice names it.
        Assert.Contains("Strings/Strings_TM", h.host.Resources.missing);
    }

    [Fact]
    public void A_key_the_English_table_lost_too_is_shown_from_the_games_own_English_texts()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["Strings"]);
        File.WriteAllText(dir["Strings/Strings_TM.xml"], "<resources><string name='singleplay'>கணனியுடன்</string></resources>");
        // The table breaks off inside "about", so that entry is lost in English too, while
        // "multiplay" before it is complete and survives.
        File.WriteAllText(dir["Strings/Strings_EN.xml"], "<resources><string name='multiplay'>Friends</string><string name='about'>Ab");
        var s = new SettingsStore();
        s.SetString("1", "TM");
        using var h = new HeadlessHost(s, dir.path);
        var strings = Zabu.ZabuGame.Configure(h.host).Strings;
        strings.Load();
        Assert.Equal("கணனியுடன்", strings.Get("singleplay"));
        // What the English table still holds is its own; the rest comes from the texts built into the game.
        Assert.Equal("Friends", strings.Get("multiplay"));
        Assert.Equal("About", strings.Get("about"));
        Assert.Equal("You", strings.Get("you_pl"));
        Assert.Equal("no_such_key", strings.Get("no_such_key"));
    }

    /// <summary>
    /// Codes are matched by case, so "en" is as unknown as "XX".
    /// </summary>
    [Theory]
    [InlineData("XX")]
    [InlineData("")]
    [InlineData("en")]
    public void A_stored_language_that_is_not_a_code_leaves_the_table_empty_and_lookups_fall_back_to_English(string lang)
    {
        var s = new SettingsStore();
        s.SetString("1", lang);
        using var g = new TestGame(s, boot: false);
        var strings = g.h.Strings();
        strings.Load();
        // Loading must leave the stored value as it was, even though it cannot be used.
        Assert.Equal(lang, s.GetString("1"));
        Assert.Empty(strings.entries);
        Assert.Equal("Single Player", strings.Get("singleplay"));
        Assert.Equal("no_such_key_" + lang, strings.Get("no_such_key_" + lang));
        Assert.Contains(g.log, l => l.Contains("no_such_key_" + lang));
    }

    [Fact]
    public void A_first_run_looks_up_no_text_before_a_language_is_chosen_and_the_statistics_caption_comes_with_it()
    {
        // Without a settings store holding a language, the game starts at the language choice.
        using var g = new TestGame();
        g.h.Wait(0.5f);
        string[] asked;
        // The log is read under its lock, and ToArray finishes the filtering before the lock is
        // released, as a lazy query would run outside it.
        lock (g.log) asked = g.log.Where(l => l.Contains("no text for key")).ToArray();
        Assert.Empty(asked);
        g.h.Click("LanguagePopup/EnglishBtn");
        g.h.Wait(0.7f);
        Assert.Equal("Statistics", g.h.Get<Label>("SafeArea/Menu/StatisticsBtn/Text").text);
        // The log still holds the lines from the start, so this second look covers the first run
        // and the choice of language together.
        lock (g.log) asked = g.log.Where(l => l.Contains("no text for key")).ToArray();
        Assert.Empty(asked);
    }

    [Fact]
    public void The_menu_keeps_running_with_a_broken_string_table()
    {
        using var dir = new TempDir();
        CopyDir(ResourceStore.DefaultRoot(), dir.path);
        // The table ends in the middle of an end tag, so its only entry cannot be read, and the
        // Tamil logo is removed as well: the menu has to cope with both at once.
        File.WriteAllText(Path.Combine(dir.path, "Strings", "Strings_TM.xml"), "<resources><string name=\"singleplay\">x</string");
        File.Delete(Path.Combine(dir.path, "Images", "MainMenu", "LogoTm.png"));
        var s = new SettingsStore();
        s.SetString("1", "TM");
        var lines = new List<string>();
        void L(string l) => lines.Add(l);
        // Listening starts before the game is configured, so that complaints made while loading
        // are caught too.
        var listening = Log.Listen(L);
        try
        {
            using var h = new HeadlessHost(s, dir.path);
            Zabu.ZabuGame.Configure(h.host);
            h.host.Boot(GlobalData.MAIN_MENU_SCENE);
            h.Wait(0.5f);
            var menu = h.Get<MainMenuScript>("MainMenu");
            Assert.Equal("Single Player", menu.singleplayBtnText!.text);
            // A picture that cannot be found is replaced by a sprite whose name starts with
            // "missing:", so the logo object still has something to show.
            Assert.StartsWith("missing:", menu.zabuLogos["TM"].GetComponent<Image>()!.sprite!.name);
            Assert.Contains(lines, l => l.Contains("not well-formed"));
            Assert.Contains(lines, l => l.Contains("Images/MainMenu/LogoTm"));
        }
        finally { listening.Dispose(); }
    }

    private static void CopyDir(string from, string to)
    {
        // Directories come first because File.Copy does not create them. Each target path is the
        // source path with the old root replaced by the new one.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
