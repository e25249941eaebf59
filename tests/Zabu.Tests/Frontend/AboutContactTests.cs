using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

public class AboutContactTests
{
    /// <summary>
    /// The language goes into the store under key "1" before the game is made, so the game starts
    /// in it. The caller disposes the returned game.
    /// </summary>
    private static TestGame Menu(string lang)
    {
        var s = new SettingsStore();
        s.SetString("1", lang);
        var g = new TestGame(s);
        g.h.Frame();
        return g;
    }

    [Theory]
    [InlineData("EN", false)]
    [InlineData("SN", true)]
    [InlineData("TM", true)]
    public void About_screen_fills_after_a_moment_and_switches_fonts_per_language(string lang, bool nativeScript)
    {
        using var g = Menu(lang);
        var h = g.h;
        h.Click("SafeArea/Menu/AboutBtn");
        var a = h.Get<AboutPopupScript>("AboutPopup");
        Assert.Equal("", a.title!.text);
        h.Wait(0.06f);
        Assert.Equal(h.Strings().entries["about"], a.title.text);
        Assert.Equal(nativeScript, a.ceoSnLbl!.gameObject.activeSelf);
        var langFont = Fonts.For(lang).name;
        Assert.Equal(nativeScript ? Fonts.EnglishPath : langFont, a.milestone1Dis1!.font!.name);
        Assert.Equal(nativeScript ? Fonts.EnglishPath : langFont, a.milestone3Dis1!.font!.name);
        Assert.Equal(langFont, a.milestone2Dis1!.font!.name);
        Assert.Equal(nativeScript, a.milestone1Dis1.enableAutoSizing);
        Assert.Equal(!nativeScript, a.milestone1Dis2!.enableAutoSizing);
        if (nativeScript) Assert.Equal(h.Strings().entries["about_ceo"], a.ceoSnLbl.text);
        // The line under the makers comes from the string table too, in every language.
        Assert.Equal(h.Strings().entries["about_tagline"], a.ceoEnLbl!.text);
        Assert.Equal(langFont, a.ceoEnLbl.font!.name);
        // The markup rule turns the entry's escaped tags into real ones, and only for these labels.
        Assert.DoesNotContain("&lt;", a.msgLbl!.text);
        Assert.Equal(h.Strings().entries["about_msg1"].Replace("&lt;", "<"), a.msgLbl.text);
        Assert.True(a.msgLbl.richText);
        Assert.False(a.nameLbl!.richText);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("TM")]
    public void About_screen_shows_the_version_the_build_sets(string lang)
    {
        // The number players see is the one set for the whole build, read here from the file that sets it.
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(Window.WindowRunner.RepoRoot, "Directory.Build.props"));
        // Single throws if the file sets no version or more than one, so the number compared is
        // never ambiguous.
        var version = props.Descendants("Version").Single().Value.Trim();
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        using var g = Menu(lang);
        var h = g.h;
        // Has to be on before the popup is drawn, since the last check looks through the kept draw
        // commands.
        h.renderer.keepLast = true;
        h.Click("SafeArea/Menu/AboutBtn");
        h.Wait(0.5f);
        var label = h.Get<Label>("AboutPopup/Version");
        Assert.Equal($"Zabu {version}", label.text);
        Assert.True(label.isActiveAndEnabled);
        // It is drawn inside the popup's face, not clipped away or hidden behind it.
        var popup = h.Find("AboutPopup").rect.worldRect;
        var r = label.transform.worldRect;
        // Two opposite corners are enough: a rectangle whose lowest and highest corners lie inside
        // another lies inside it entirely.
        Assert.True(popup.Contains(new System.Numerics.Vector2(r.x, r.y)) && popup.Contains(new System.Numerics.Vector2(r.xMax, r.yMax)), $"{r} outside {popup}");
        Assert.Contains(h.renderer.last, c => c.texture != null && c.texture.name.Contains(version, StringComparison.Ordinal));
    }

    [Fact]
    public void The_markup_rule_applies_to_its_three_keys_only()
    {
        using var g = Menu("EN");
        var strings = g.h.Strings();
        strings.entries["about_msg1"] = "A &lt;b>bold&lt;/b> &amp;lt; word";
        strings.entries["about_name"] = "A &lt;b>bold&lt;/b> word";
        Assert.Equal("A <b>bold</b> &amp;lt; word", strings.GetWithMarkup("about_msg1"));
        Assert.Equal("A &lt;b>bold&lt;/b> word", strings.Get("about_name"));
    }

    [Theory]
    [InlineData("team@example.org", "team@example.org")]
    [InlineData("team@example.org?cc=someone@else.org", "contact@zabu.invalid")]
    [InlineData("a@b.c&body=spoof", "contact@zabu.invalid")]
    [InlineData(null, "contact@zabu.invalid")]
    public void The_contact_address_comes_from_the_setting_and_only_a_plain_address_is_taken(string? env, string expected)
    {
        using var g = Menu("EN");
        // What ZABU_CONTACT_ADDRESS said when the game was configured.
        g.h.Game().ContactAddressOverride = env;
        Assert.Equal(expected, ContactUsPopupScript.ContactAddress(g.h.Game()));
    }

    /// <summary>
    /// Spaces become %20 rather than "+", which a mail program would show as a plus sign; a real
    /// plus becomes %2B. Other scripts are escaped byte by byte in UTF-8, so the first Sinhala
    /// letter gives the three bytes E0 B6 86.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Hello world", "Hello%20world")]
    [InlineData("1+1\nok", "1%2B1%0Aok")]
    [InlineData("a&b=c?d#e", "a%26b%3Dc%3Fd%23e")]
    [InlineData("ආයුබෝවන්", "%E0%B6%86%E0%B6%BA%E0%B7%94%E0%B6%B6%E0%B7%9D%E0%B7%80%E0%B6%B1%E0%B7%8A")]
    public void Mail_text_is_percent_escaped_with_spaces_as_percent_20(string text, string escaped)
    {
        Assert.Equal(escaped, ContactUsPopupScript.MyEscapeURL(text));
    }

    [Fact]
    public void Send_opens_one_mailto_link_with_subject_and_body_and_empties_the_message()
    {
        using var g = Menu("EN");
        var h = g.h;
        h.Click("SafeArea/Menu/ContactBtn");
        h.Wait(0.2f);
        var c = h.Get<ContactUsPopupScript>("ContactUsPopup");
        Assert.Equal(h.Strings().entries["contact_us"], c.Title!.text);
        h.Click("ContactUsPopup/MessageField");
        h.Type("Great game & thanks\n");
        h.Click("ContactUsPopup/SendBtn");
        var link = Assert.Single(h.desktop.opened);
        Assert.Equal($"mailto:{ContactUsPopupScript.ContactAddress(h.Game())}?subject=Zabu%20-%20Contact%20Us&body=Great%20game%20%26%20thanks", link);
        Assert.Equal("", c.msgField!.text);
        h.Click("ContactUsPopup/SendBtn");
        Assert.EndsWith("&body=", h.desktop.opened[1]);        // an empty message still opens the mail
    }

    /// <summary>The about screen's milestones tell what this build has: a feature it has is not "Planned".</summary>
    [Theory]
    [InlineData("EN", "card table", "SingleplayerGamePlay")]
    [InlineData("EN", "summary", "GameSummery")]
    [InlineData("EN", "local network", "MultiplayerGamePlay")]
    [InlineData("SN", "ස්ථානීය ජාලය", "MultiplayerGamePlay")]
    [InlineData("TM", "உள்ளூர் வலையமைப்பில்", "MultiplayerGamePlay")]
    public void A_milestone_is_planned_exactly_when_this_build_lacks_what_it_names(string lang, string topic, string scene)
    {
        using var g = Menu(lang);
        var strings = g.h.Strings();
        var milestones = Enumerable.Range(1, 6).Select(i => (date: strings.Get($"milestone{i}date"), text: strings.Get($"milestone{i}dis1")))
            .Where(m => m.text.Contains(topic, StringComparison.Ordinal)).ToList();
        var (date, text) = Assert.Single(milestones);
        string planned = lang switch { "SN" => "නියමිතය", "TM" => "உள்ளது", _ => "Planned" };
        Assert.Equal(!g.h.host.HasScene(scene), text.Contains(planned, StringComparison.Ordinal));
        // What the build has is dated no later than what it has not.
        var done = strings.Get("milestone1date");
        if (!text.Contains(planned, StringComparison.Ordinal)) Assert.Equal(done, date);
    }

    [Fact]
    public void The_message_wraps_long_words_and_keeps_its_last_line_in_sight()
    {
        using var g = Menu("EN");
        var h = g.h;
        h.Click("SafeArea/Menu/ContactBtn");
        h.Wait(0.4f);
        var c = h.Get<ContactUsPopupScript>("ContactUsPopup");
        var label = c.MsgText!;
        var box = label.transform.localRect;
        h.Click("ContactUsPopup/MessageField");

        // One word longer than the field is wide is broken over lines, never wider than the box.
        var word = new string('W', 120);
        h.Type(word);
        var m = label.Measure();
        // The lower bound rules out an empty label, which would fit any box.
        Assert.InRange(m.width, 1, box.width + 0.5f);
        Assert.True(m.lineCount >= 3, $"{m.lineCount} lines");
        Assert.Equal(TextAlignment.TopLeft, label.alignment);        // it still fits: shown from the top

        // Past what the box holds, the text is shown from its end, where the caret is.
        for (int i = 0; i < 12; i++)
        {
            // Line breaks are fed as Return key presses, and the frame lets the field take each
            // one before the next text is typed.
            h.host.Input.FeedKeyDown(KeyCode.Return);
            h.Frame();
            h.Type($"line {i}");
        }
        // Makes sure the text has outgrown its box, since only then should the alignment change.
        Assert.True(label.Measure().height > box.height);
        Assert.Equal(TextAlignment.BottomLeft, label.alignment);
        var field = h.Find("ContactUsPopup/MessageField").rect.worldRect;
        Rect? caret = null;
        // CaretRect can be null in a given frame, so up to 90 frames are tried until it shows.
        for (int i = 0; i < 90 && caret == null; i++) { h.Frame(); caret = c.msgField!.CaretRect(); }
        Assert.NotNull(caret);
        Assert.InRange(caret!.Value.center.Y, field.y, field.yMax);
        Assert.InRange(caret.Value.x, field.x, field.xMax);

        // Everything typed is still sent, and an emptied field is shown from the top again.
        h.Click("ContactUsPopup/SendBtn");
        var link = Assert.Single(h.desktop.opened);
        Assert.Contains(word + "%0Aline%200%0A", link);
        Assert.EndsWith("line%2011", link);
        Assert.Equal(TextAlignment.TopLeft, label.alignment);
    }
}
