using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

public class StringTableLoaderTests
{
    private static Dictionary<string, string> Parse(string xml)
    {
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
        Assert.Equal("&lt;b>k&lt;/b> <", d["c"]);
    }

    [Fact]
    public void A_nested_entry_is_read_after_the_one_around_it_and_an_empty_one_is_empty_text()
    {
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
        var d = Parse($"<r>\n  <string name='k'>{inner}</string>\n</r>");
        Assert.Equal(expected, d["k"]);
    }

    [Theory]
    [InlineData("<r><string name='a'>1</string><string>2</string><string name='c'>3</string></r>", new[] { "a" })]
    [InlineData("<r><string name='a'>1</string><string name='a'>2</string></r>", new[] { "a" })]
    [InlineData("<r><string name='a'>1</string><string name='b'>2", new string[0])]
    [InlineData("<r><string name='a'>1</string><string name='a'>2</string><string name='b'>3</r>", new string[0])]
    [InlineData("<!DOCTYPE r [<!ENTITY e 'x'>]><r><string name='a'>&e;</string></r>", new string[0])]
    public void A_fault_stops_the_load_where_it_is_found(string xml, string[] kept)
    {
        Assert.Equal(kept, Parse(xml).Keys);
    }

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
        Assert.Equal(lang, s.GetString("1"));
        Assert.Empty(strings.entries);
        Assert.Equal("Single Player", strings.Get("singleplay"));
        Assert.Equal("no_such_key_" + lang, strings.Get("no_such_key_" + lang));
        Assert.Contains(g.log, l => l.Contains("no_such_key_" + lang));
    }

    [Fact]
    public void The_menu_keeps_running_with_a_broken_string_table()
    {
        using var dir = new TempDir();
        CopyDir(ResourceStore.DefaultRoot(), dir.path);
        File.WriteAllText(Path.Combine(dir.path, "Strings", "Strings_TM.xml"), "<resources><string name=\"singleplay\">x</string");
        File.Delete(Path.Combine(dir.path, "Images", "MainMenu", "LogoTm.png"));
        var s = new SettingsStore();
        s.SetString("1", "TM");
        var lines = new List<string>();
        void L(string l) => lines.Add(l);
        var listening = Log.Listen(L);
        try
        {
            using var h = new HeadlessHost(s, dir.path);
            Zabu.ZabuGame.Configure(h.host);
            h.host.Boot(GlobalData.MAIN_MENU_SCENE);
            h.Wait(0.5f);
            var menu = h.Get<MainMenuScript>("MainMenu");
            Assert.Equal("Single Player", menu.singleplayBtnText!.text);
            Assert.StartsWith("missing:", menu.zabuLogos["TM"].GetComponent<Image>()!.sprite!.name);
            Assert.Contains(lines, l => l.Contains("not well-formed"));
            Assert.Contains(lines, l => l.Contains("Images/MainMenu/LogoTm"));
        }
        finally { listening.Dispose(); }
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
