using System.Text;
using System.Text.Json.Nodes;
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

/// <summary>Settings files that are damaged, tampered with or cannot be read, and what the player meets next.</summary>
public class SettingsDamageTests
{
    /// <summary>Reads fail as they do for a file the player may not read (root ignores file modes, so it is injected).</summary>
    private sealed class UnreadableFiles : SettingsFiles
    {
        public override byte[] Read(string path, int limit) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    /// <summary>Writes fail as on a full disk.</summary>
    private sealed class FullDisk : SettingsFiles
    {
        public int attempts;
        public override void WriteAtomically(string path, byte[] bytes) { attempts++; throw new IOException("No space left on device"); }
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public enum Kept { WholeFileAside, CopyAside, Untouched }

    private const string Folder = "(a folder)", Unreadable = "(cannot be read)";

    public static TheoryData<string, byte[], string?, string?, int, Kept> Files()
    {
        // what the file holds, then what must come of it: the language and name the game goes on
        // with, the picture number, and what is kept of the file on disk
        var d = new TheoryData<string, byte[], string?, string?, int, Kept>();
        d.Add("duplicate key", Utf8("{\"1\":\"EN\",\"1\":\"EN\",\"2\":\"Nimal\",\"3\":4}"), null, null, 0, Kept.WholeFileAside);
        d.Add("lone surrogate in a key", Utf8("{\"\\ud800\":\"x\",\"1\":\"EN\",\"2\":\"Nimal\"}"), null, null, 0, Kept.WholeFileAside);
        d.Add("lone surrogate in a value", Utf8("{\"1\":\"EN\",\"2\":\"\\ud800\",\"3\":4}"), "EN", null, 4, Kept.CopyAside);
        d.Add("bad values among good ones", Utf8("{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":\"7\",\"4\":true,\"5\":null,\"6\":99999999999999999999,\"7\":7.0}"), "EN", "Nimal", 7, Kept.CopyAside);
        d.Add("a fraction where a number goes", Utf8("{\"1\":\"TM\",\"2\":\"Nimal\",\"3\":7.0}"), "TM", "Nimal", 0, Kept.CopyAside);
        d.Add("Latin-1 bytes in a value", [.. Utf8("{\"1\":\"SN\",\"2\":\"Jos"), 0xE9, .. Utf8("\",\"3\":4}")], "SN", null, 4, Kept.CopyAside);
        d.Add("Latin-1 bytes in a key", [.. Utf8("{\"1\":\"SN\",\""), 0xE9, .. Utf8("\":1}")], null, null, 0, Kept.WholeFileAside);
        d.Add(Folder, Utf8("kept inside"), null, null, 0, Kept.WholeFileAside);
        d.Add(Unreadable, Utf8("{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":4}"), null, null, 0, Kept.Untouched);
        d.Add("huge file", Utf8("{\"1\":\"EN\",\"2\":\"" + new string('a', SettingsStore.MaxFileBytes) + "\"}"), null, null, 0, Kept.WholeFileAside);
        d.Add("huge value", Utf8("{\"1\":\"EN\",\"2\":\"" + new string('a', SettingsStore.MaxTextLength + 1) + "\",\"3\":9}"), "EN", null, 9, Kept.CopyAside);
        return d;
    }

    private static byte[] Content(string path) => Directory.Exists(path) ? File.ReadAllBytes(Path.Combine(path, "inside.txt")) : File.ReadAllBytes(path);

    [Theory]
    [MemberData(nameof(Files))]
    public void What_the_reader_cannot_take_is_never_lost_and_every_good_key_is_kept(string what, byte[] content, string? language, string? name, int pic, Kept kept)
    {
        using var dir = new TempDir();
        if (what == Folder)
        {
            Directory.CreateDirectory(dir["settings.json"]);
            File.WriteAllBytes(Path.Combine(dir["settings.json"], "inside.txt"), content);
        }
        else File.WriteAllBytes(dir["settings.json"], content);
        File.WriteAllText(dir["settings.json.tmp"], "{\"1\":");          // what a write cut short leaves
        var loadLog = new List<string>();
        SettingsStore store;
        using (Log.Listen(loadLog.Add)) store = what == Unreadable ? new SettingsStore(dir.path, false, new UnreadableFiles()) : new SettingsStore(dir.path);
        using var g = new TestGame(store);
        var h = g.h;
        h.Wait(0.3f);

        // What the player sees next: the language popup when no language survived, the menu
        // otherwise, and a notice that says what became of the file (and where a copy is kept).
        Assert.True(language == null == h.Find("LanguagePopup").activeInHierarchy, what);
        Assert.Equal(language ?? "", g.store.GetString("1"));
        Assert.Equal(name ?? "", g.store.GetString("2"));
        Assert.Equal(pic, g.store.GetInt("3"));
        Assert.Equal(kept == Kept.Untouched ? SettingsTrouble.CannotRead : SettingsTrouble.None, g.store.trouble);
        Assert.Contains(loadLog, l => l.Contains(kept == Kept.Untouched ? "cannot read" : "damaged"));
        var aside = Directory.GetFileSystemEntries(dir.path, "settings.json.damaged-*");
        var said = kept switch
        {
            Kept.Untouched => new Notice("settings_cannot_read"),
            Kept.WholeFileAside => new Notice(SettingsNotice.SettingsReset, aside[0]),
            _ => new Notice(SettingsNotice.SettingsValuesReset, aside[0]),
        };
        Assert.True(h.Find("SettingsNotice/Panel").activeInHierarchy, what);
        Assert.Equal(SettingsNotice.Text(h.Strings(), said), h.Get<Label>("SettingsNotice/Panel/Text").text);

        // What is kept on disk.
        if (kept == Kept.Untouched)
        {
            Assert.Empty(aside);
            Assert.Equal(content, File.ReadAllBytes(dir["settings.json"]));
        }
        else
        {
            Assert.Single(aside);
            Assert.Equal(content, Content(aside[0]));       // exactly as it was, under a name of its own
            Assert.False(File.Exists(dir["settings.json.tmp"]));
        }
        if (kept == Kept.WholeFileAside) Assert.False(Path.Exists(dir["settings.json"]));
        if (kept == Kept.CopyAside)
        {
            // Rewritten at once with the good keys only, so the next start meets no damage.
            var file = JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!.AsObject();
            Assert.Equal(language, (string?)file["1"]);
            Assert.All(file, p => Assert.Contains(p.Key, new[] { "1", "2", "3", "4" }));   // "4": the menu's own sound switch
        }

        // The player changes a setting; the next start finds it, and nothing kept is touched.
        g.store.SetString("4", "off");
        if (kept == Kept.Untouched)
        {
            Assert.Equal(content, File.ReadAllBytes(dir["settings.json"]));
            Assert.Equal("off", g.store.GetString("4"));
        }
        else
        {
            var again = new SettingsStore(dir.path);
            Assert.Equal("off", again.GetString("4"));
            Assert.Equal(language ?? "", again.GetString("1"));
            Assert.Equal(content, Content(aside[0]));
            Assert.Single(Directory.GetFileSystemEntries(dir.path, "settings.json.damaged-*"));
        }
    }

    [Fact]
    public void The_notice_is_said_once_a_run_and_the_game_goes_on()
    {
        using var dir = new TempDir();
        var original = "{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":4}";
        File.WriteAllText(dir["settings.json"], original);
        using var g = new TestGame(new SettingsStore(dir.path, false, new UnreadableFiles()));
        var h = g.h;
        h.Wait(0.3f);
        Assert.Equal(h.Strings().Get("settings_cannot_read"), h.Get<Label>("SettingsNotice/Panel/Text").text);
        h.Click("LanguagePopup/EnglishBtn");
        h.Wait(0.7f);
        Assert.Equal("EN", g.store.GetString("1"));
        Assert.False(h.Find("SettingsNotice/Panel").activeInHierarchy);   // the reloaded menu does not say it again
        h.Wait(SettingsNotice.ShowFor + 1);
        Assert.Single(g.log, l => l.Contains("settings notice shown"));
        Assert.Equal(original, File.ReadAllText(dir["settings.json"]));
    }

    [Fact]
    public void Damaged_loads_within_one_second_each_keep_their_own_copy()
    {
        using var dir = new TempDir();
        var contents = new[] { "{\"1\":", "not json", "[1,2]" };
        foreach (var c in contents)
        {
            File.WriteAllText(dir["settings.json"], c);
            Assert.False(new SettingsStore(dir.path).HasKey("1"));
        }
        var kept = Directory.GetFiles(dir.path, "settings.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(contents.Order().ToArray(), kept);
    }

    [Fact]
    public void A_full_disk_keeps_changes_in_memory_says_so_on_screen_and_writes_again_later()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":4,\"4\":\"on\"}");
        var disk = new FullDisk();
        using var g = new TestGame(new SettingsStore(dir.path, false, disk));
        var h = g.h;
        h.Wait(0.3f);
        // Nothing changed yet, so nothing was written and there is nothing to say.
        Assert.Equal(0, disk.attempts);
        Assert.False(h.Find("SettingsNotice/Panel").activeInHierarchy);
        // The first change fails on the full disk, and says so.
        h.Click("SafeArea/Menu/SoundBtn");
        h.Frame();
        Assert.Equal("off", g.store.GetString("4"));
        Assert.Equal(1, disk.attempts);
        Assert.Equal(SettingsTrouble.CannotWrite, g.store.trouble);
        Assert.True(h.Find("SettingsNotice/Panel").activeInHierarchy);
        Assert.Equal(h.Strings().Get("settings_cannot_write"), h.Get<Label>("SettingsNotice/Panel/Text").text);
        Assert.Contains(g.log, l => l.Contains("No space left on device"));
        Assert.Equal("on", (string?)JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!["4"]);
        h.Click("SafeArea/Menu/SoundBtn");                  // every change tries the disk again
        Assert.Equal(2, disk.attempts);
        Assert.Equal("on", g.store.GetString("4"));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_reads_the_settings_but_never_writes_them()
    {
        using var dir = new TempDir();
        var first = new SettingsStore(dir.path, exclusive: true);
        first.SetString("1", "EN");
        first.SetString("2", "Nimal");
        first.SetInt("3", 12);
        var second = new SettingsStore(dir.path, exclusive: true);
        Assert.Equal(SettingsTrouble.InUse, second.trouble);
        Assert.Equal("Nimal", second.GetString("2"));
        second.SetString("4", "off");                        // the sound switch of the second window
        second.DeleteKey("2");
        var onDisk = new SettingsStore(dir.path);
        Assert.Equal("Nimal", onDisk.GetString("2"));
        Assert.Equal(12, onDisk.GetInt("3"));
        Assert.False(onDisk.HasKey("4"));
        Assert.Equal(SettingsTrouble.None, first.trouble);
    }

    [Fact]
    public void Writes_leave_only_the_file_and_the_text_of_a_number_reads_as_that_number()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"12\",\"3\":\"7\"}");
        var s = new SettingsStore(dir.path);
        Assert.Equal(7, s.GetInt("3"));
        Assert.Equal("12", s.GetString("2"));
        s.SetString("3", "8");                              // text set in this run stays text
        Assert.Equal(0, s.GetInt("3"));
        Assert.Throws<ArgumentException>(() => s.SetString("2", new string('x', SettingsStore.MaxTextLength + 1)));
        Assert.Equal("12", s.GetString("2"));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(dir.path).Select(Path.GetFileName));
    }
}
