/*
 * Starts a headless game on settings or assets that were damaged beforehand and checks what the
 * notice panel says, when it shows and where it is placed. Settings tests write settings.json into
 * a temporary folder before the store is made, then compare the copy set aside with the original
 * text and look for its path in the notice. Asset tests damage a private copy of the game's files.
 * The placement tests post notices by hand and compare the panel's rectangle with the buttons and
 * fields on screen.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

/// <summary>What the player is told when the game's files are damaged or missing, and where the telling appears.</summary>
public class DamageNoticeTests
{
    private const string Panel = "SettingsNotice/Panel";

    /// <summary>
    /// Gives only the text; whether the panel can be seen is checked separately through
    /// activeInHierarchy.
    /// </summary>
    private static string Shown(HeadlessHost h) => h.Get<Label>(Panel + "/Text").text;

    /// <summary>
    /// The end of a copy's name is left open, so tests take the path found here and expect that
    /// same path in the notice.
    /// </summary>
    private static string[] Aside(TempDir dir) => Directory.GetFiles(dir.path, "settings.json.damaged-*");

    /// <summary>
    /// The rows take both values next to the accepted range of 1 to 31, which are 0 and 32, then
    /// numbers far outside it and a text that is no number.
    /// </summary>
    [Theory]
    [InlineData("999999")]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("\"abc\"")]
    [InlineData("32")]
    public void A_picture_number_no_profile_has_is_dropped_as_the_settings_are_read(string stored)
    {
        using var dir = new TempDir();
        // Kept in a variable because the copy set aside must match it exactly, bad value included.
        var original = $"{{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":{stored},\"4\":\"on\"}}";
        File.WriteAllText(dir["settings.json"], original);
        using var g = new TestGame(new SettingsStore(dir.path));
        var h = g.h;
        h.Wait(0.3f);
        Assert.False(g.store.HasKey("3"));
        // A second store on the same folder reads the file anew, which shows that the key was
        // removed on disk and not just in the running game's memory.
        Assert.False(new SettingsStore(dir.path).HasKey("3"));
        // Single also proves that one start makes one copy, and hands back its path for the
        // expected notice.
        var copy = Assert.Single(Aside(dir));
        Assert.Equal(original, File.ReadAllText(copy));
        Assert.Equal(SettingsNotice.Text(h.Strings(), new Notice(SettingsNotice.SettingsValuesReset, copy)), Shown(h));
        Assert.Contains(copy, Shown(h));
        // The player picks a picture again before the first game, so no record ever carries the bad number.
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.Wait(0.5f);
        Assert.True(h.Find("PlayerProfilePopup").activeInHierarchy);
    }

    /// <summary>
    /// Both ends of the range, and a number stored as text, which counts as good too.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("31")]
    [InlineData("\"7\"")]
    public void Every_picture_of_the_profile_is_kept(string stored)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], $"{{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":{stored},\"4\":\"on\"}}");
        using var g = new TestGame(new SettingsStore(dir.path));
        g.h.Wait(0.3f);
        // The quotes belong to the JSON, so they are trimmed before parsing: the stored text "7"
        // must be read as the number 7.
        Assert.Equal(int.Parse(stored.Trim('"')), g.store.GetInt("3"));
        // A good value leaves no trace: no copy is set aside and no notice is shown.
        Assert.Empty(Aside(dir));
        Assert.False(g.h.Find(Panel).activeInHierarchy);
        // As many pictures to choose from as the check allows.
        Assert.Equal(StoredSettingsCheck.PictureCount, g.h.Get<PlayerProfilePopupScript>("PlayerProfilePopup").ProfilePicButtons.Count);
    }

    [Theory]
    [InlineData("not a record at all")]
    [InlineData("a record no game could give")]
    [InlineData("a number where the record goes")]
    public void A_damaged_record_of_the_last_game_is_set_aside_and_the_player_told_where(string what)
    {
        using var dir = new TempDir();
        // This record is well-formed XML, so only a check of its values can turn it down. The
        // other two cases fail earlier: one is broken XML with a word for a number, the other is
        // not a text at all.
        var impossible = new GameSummaryData { ourTeamPoints = 10, otherTeamPoints = 6, myTotPoints = -8, topTotPoints = 56, myProfPicID = 4 }.ToXml();
        var record = what switch
        {
            "not a record at all" => "\"<GameSummeryData><ourTeamPoints>ten</ourTeamPoints>\"",
            "a record no game could give" => System.Text.Json.JsonSerializer.Serialize(impossible),
            _ => "42",
        };
        var original = $"{{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":4,\"4\":\"on\",\"5\":{record}}}";
        File.WriteAllText(dir["settings.json"], original);
        // The game opens straight on the summary scene, which has nothing to show once the record
        // is refused: NoRecord is on and Blocks is off.
        using var g = new TestGame(new SettingsStore(dir.path), scene: GlobalData.GAME_SUMMARY_SCENE);
        var h = g.h;
        h.Wait(1.1f);
        Assert.True(h.Find("SafeArea/NoRecord").activeSelf, what);
        Assert.False(h.Find("SafeArea/Blocks").activeSelf);
        // Kept aside byte for byte, gone from the settings, and said once, with where the copy is.
        var copy = Assert.Single(Aside(dir));
        Assert.Equal(original, File.ReadAllText(copy));
        Assert.False(new SettingsStore(dir.path).HasKey("5"));
        Assert.Equal(SettingsNotice.Text(h.Strings(), new Notice(SettingsNotice.SummarySetAside, copy)), Shown(h));
        // On the second visit key 5 is already gone, so there must be neither another notice nor
        // another copy.
        h.host.LoadScene(GlobalData.GAME_SUMMARY_SCENE);
        h.Wait(0.5f);
        Assert.False(h.Find(Panel).activeInHierarchy);
        Assert.Single(Aside(dir));
    }

    [Fact]
    public void A_damaged_settings_file_says_it_was_reset_and_where_the_old_one_is()
    {
        using var dir = new TempDir();
        // The JSON breaks off after a key, so the file as a whole cannot be read, unlike the tests
        // above where a single value is bad.
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":");
        using var g = new TestGame(new SettingsStore(dir.path));
        var h = g.h;
        h.Wait(0.3f);
        var aside = Assert.Single(Aside(dir));
        Assert.True(h.Find("LanguagePopup").activeInHierarchy);          // back to the first run, as the file is gone
        Assert.Equal(SettingsNotice.Text(h.Strings(), new Notice(SettingsNotice.SettingsReset, aside)), Shown(h));
        // The comparison above takes its wording from the string table; this one and the next pin
        // the English opening and the path at the end, whatever the table says.
        Assert.StartsWith("Your saved settings were damaged and have been reset.", Shown(h));
        Assert.EndsWith(aside + ".", Shown(h));
    }

    /// <summary>
    /// The first telling is in English, as the damaged file gives no language. Choosing Sinhala or
    /// Tamil therefore brings it again in that language, while choosing English does not.
    /// </summary>
    [Theory]
    [InlineData("SinhalaBtn", "SN", true)]
    [InlineData("TamilBtn", "TM", true)]
    [InlineData("EnglishBtn", "EN", false)]
    public void A_wholly_damaged_settings_file_told_before_a_language_is_chosen_is_told_again_in_the_one_chosen(string button, string lang, bool again)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":");
        using var g = new TestGame(new SettingsStore(dir.path));
        var h = g.h;
        h.Wait(0.3f);
        var aside = Assert.Single(Aside(dir));
        Assert.StartsWith("Your saved settings were damaged", Shown(h));
        h.Click("LanguagePopup/" + button);
        h.Wait(1.5f);
        Assert.Equal(lang, h.settings.GetString("1"));
        var panel = h.Find(Panel);
        Assert.Equal(again, panel.activeSelf);
        if (!again) return;
        // Put together here from the chosen language's own entry, with the path in place of {0},
        // so the test does not lean on SettingsNotice.Text for its expected value.
        var said = h.Strings().Get(SettingsNotice.SettingsReset).Replace("{0}", aside, StringComparison.Ordinal);
        Assert.Equal(said, Shown(h));
        // The font has to change along with the words, since the label was first filled with
        // English text.
        Assert.Equal(Fonts.For(lang).name, h.Get<Label>(Panel + "/Text").font!.name);
        // Once: it is not said a third time.
        h.Wait(SettingsNotice.ShowFor + 1);
        Assert.False(panel.activeSelf);
    }

    /// <summary>The game's assets copied to a folder of the test's own, to be damaged there.</summary>
    private static string CopyAssets(TempDir dir)
    {
        var from = ResourceStore.DefaultRoot();
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so resources are found under the new root by
            // the same names.
            var to = Path.Combine(dir["assets"], Path.GetRelativePath(from, f));
            // File.Copy does not create folders, so the parent must exist first; creating one that
            // already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir["assets"];
    }

    /// <summary>
    /// The last column is what the notice must contain: the resource path without its extension, so
    /// Images/Cards/Suit2.png is named as Images/Cards/Suit2.
    /// </summary>
    [Theory]
    [InlineData("a broken picture", "Images/Cards/Suit2.png", "EN", "Images/Cards/Suit2")]
    [InlineData("the player's string table missing", "Strings/Strings_TM.xml", "TM", "Strings/Strings_TM")]
    [InlineData("a damaged string table", "Strings/Strings_EN.xml", "EN", "Strings/Strings_EN")]
    [InlineData("a font missing", "Fonts/English_1 SDF.ttf", "EN", "Fonts/English_1 SDF")]
    public void Missing_or_damaged_game_files_are_named_once_in_english_with_the_way_to_mend_them(string what, string file, string language, string named)
    {
        using var dir = new TempDir();
        var assets = CopyAssets(dir);
        var path = Path.Combine(assets, file);
        switch (what)
        {
            // The file is there and begins like a PNG but holds no picture, so a mere check that
            // it exists would pass it.
            case "a broken picture": File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 }); break;
            case "a damaged string table": File.WriteAllText(path, "<resources><string name=\"x\">"); break;
            // Both "missing" rows come here and have their file deleted.
            default: File.Delete(path); break;
        }
        // Language, name and picture are all set to good values, so the notice can only be about
        // the assets.
        var s = new SettingsStore();
        s.SetString("1", language);
        s.SetString("2", "Nimal");
        s.SetInt("3", 4);
        using var g = new TestGame(s, scene: GlobalData.SINGLE_PLAYER_SCENE, assets: assets);
        var h = g.h;
        h.Wait(1);
        Assert.True(h.Find(Panel).activeInHierarchy, what);
        Assert.Contains(named, Shown(h));
        // In English: the table it would be said in may be the very thing that is missing.
        Assert.StartsWith("Some of the game’s files are missing or damaged (", Shown(h));
        Assert.EndsWith("Reinstalling the game mends this.", Shown(h));
        // A second has already passed since the start, so waiting the full showing time again goes
        // beyond the notice's end.
        h.Wait(SettingsNotice.ShowFor);
        Assert.False(h.Find(Panel).activeInHierarchy);
        h.host.LoadScene(GlobalData.MAIN_MENU_SCENE);
        h.Wait(1);
        Assert.False(h.Find(Panel).activeInHierarchy);
        // The panel checks see only single moments; the log shows that the notice appeared once in
        // the whole run, across both scenes.
        Assert.Single(g.log, l => l.Contains("settings notice shown: assets_missing"));
    }

    /// <summary>Whether the band lies over any button or field on screen.</summary>
    private static string? Covered(HeadlessHost h)
    {
        var band = h.Find(Panel).rect.worldRect;
        foreach (var go in h.scene.ActiveObjects())
        {
            // Only buttons and input fields count as controls; the band may lie over pictures and
            // labels.
            if (go.GetComponent<Button>() == null && go.GetComponent<InputField>() == null) continue;
            var r = go.rect.worldRect;
            // A popup opened by a routine after the band was placed starts at scale zero: nothing of it shows yet.
            if (r.width <= 0 || r.height <= 0) continue;
            // The comparisons are strict, so rectangles that merely share an edge do not overlap:
            // a band ending at x 700 does not cover a button starting at 700. The path is returned
            // so that a failed Assert.Null names the control.
            if (r.x < band.xMax && band.x < r.xMax && r.y < band.yMax && band.y < r.yMax) return go.path;
        }
        return null;
    }

    [Fact]
    public void With_controls_in_every_place_the_notice_waits_until_one_is_free()
    {
        // A scene with a button across each place the band may take.
        var buttons = new List<GameObject>();
        using var g = new TestGame(extra: host => host.RegisterScene("Crowded", scene =>
        {
            // Each pair is a vertical anchor and an offset from it. The third, (0.5, 0), is the
            // middle of the screen, and the test later frees that one.
            foreach (var (ay, y) in new[] { (1f, -90f), (1f, -230f), (0.5f, 0f), (0f, 80f) })
            {
                var go = Zabu.Scenes.Ui.At(scene.root, "Button" + buttons.Count, 0.5f, ay, 300, y, 200, 100);
                Zabu.Scenes.Ui.Fill(go, Color.white, raycast: true);
                go.AddComponent(new Button());
                buttons.Add(go);
            }
            // The scene holds only what this builder puts in it, so the notice has to be added
            // here.
            Zabu.Scenes.SettingsNoticeScene.Add(scene.root);
        }), scene: "Crowded");
        var h = g.h;
        // Posted while every place is taken: the notice must be held back, not lost.
        h.host.Notices.Post("settings_in_use");
        h.Wait(2);
        Assert.False(h.Find(Panel).activeInHierarchy);
        // Index 2 is the button in the middle, so the panel is expected at half the canvas height.
        // One frame is enough, so the places are tried again while the notice waits.
        buttons[2].SetActive(false);
        h.Frame();
        Assert.True(h.Find(Panel).activeInHierarchy);
        Assert.Null(Covered(h));
        Assert.Equal(Canvas.Height / 2, h.Find(Panel).rect.worldRect.center.Y, 1);
        // Its whole time counts from when it could be seen.
        h.Wait(SettingsNotice.ShowFor - 0.5f);
        Assert.True(h.Find(Panel).activeInHierarchy);
        // This ends half a second past ShowFor, counted from the first visible frame. Had the two
        // hidden seconds counted, the panel would already have been gone at the check above.
        h.Wait(1);
        Assert.False(h.Find(Panel).activeInHierarchy);
    }

    [Fact]
    public void The_notice_covers_no_control_on_the_menu_or_at_the_table()
    {
        var s = new SettingsStore();
        s.SetString("1", "EN");
        s.SetString("2", "Nimal");
        s.SetInt("3", 4);
        using var g = new TestGame(s);
        var h = g.h;
        // Game time during which the panel was visible; hidden frames add nothing.
        double shown = 0;
        void Frame()
        {
            h.Frame();
            // With no band on screen there is nothing to cover and no time to count.
            if (!h.Find(Panel).activeInHierarchy) return;
            Assert.Null(Covered(h));
            shown += h.step;
        }
        h.Wait(0.3f);
        h.host.Notices.Post("settings_in_use");
        for (int i = 0; i < 30; i++) Frame();
        // The bare menu: near the top, clear of its buttons.
        Assert.True(h.Find(Panel).activeInHierarchy);
        // World y grows upwards, so a lower edge above half the height puts the whole band in the
        // upper half.
        Assert.True(h.Find(Panel).rect.worldRect.y > Canvas.Height / 2);
        while (shown < SettingsNotice.ShowFor - 0.1) Frame();

        // The table holds controls at its top: the notice goes where there are none, through the
        // trump popup and the play that follows, every frame it is on screen.
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.WaitUntil(() => h.scene.name == GlobalData.SINGLE_PLAYER_SCENE, 2, "the table");
        h.host.Notices.Post("settings_cannot_write");
        // The second notice has its own full showing time, so the count starts again.
        shown = 0;
        while (!Zabu.Table.TableAutoPlay.Shown(h.scene, "TrumpPopup")) Frame();
        for (int i = 0; i < 60; i++) Frame();
        h.Click("TrumpPopup/Suit0");
        for (int i = 0; i < 60; i++) Frame();
        while (shown < SettingsNotice.ShowFor - 0.1)
        {
            // Plays on by always taking the first choice offered, so that the table's controls
            // change under the notice; when there is nothing to click, a watched frame passes
            // instead.
            if (Zabu.Table.TableAutoPlay.NextClick(h.scene, n => 0) is { } next) h.Click(next);
            else Frame();
        }
        // The loop stops 0.1 short of the showing time; these frames carry the game past its end.
        for (int i = 0; i < 30; i++) h.Frame();
        Assert.False(h.Find(Panel).activeInHierarchy);
    }
}
