using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

/// <summary>When the settings file is written, and that writing leaves the file as the player set it up.</summary>
public class SettingsWriteTests
{
    /// <summary>Counts the writes that reach the disk; can be made to fail like a full disk.</summary>
    private sealed class CountingFiles : SettingsFiles
    {
        public int writes;
        public bool full;
        public override void WriteAtomically(string path, byte[] bytes)
        {
            if (full) throw new IOException("No space left on device");
            writes++;
            base.WriteAtomically(path, bytes);
        }
    }

    private const string Saved = "{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":4,\"4\":\"on\"}";

    [Fact]
    public void Playing_without_changing_a_setting_writes_nothing()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], Saved);
        var files = new CountingFiles();
        using var g = new TestGame(new SettingsStore(dir.path, false, files));
        var h = g.h;
        h.Wait(0.3f);
        // The menu, a table (which sets the language it already has), the way back, another table.
        for (int i = 0; i < 2; i++)
        {
            h.Click("SafeArea/Menu/SinglePlayerBtn");
            // The table left behind is kept: the second time the menu asks first, and it is continued.
            if (i > 0) { h.Wait(0.3f); h.Click("KeptGamePopup/ContinueBtn"); }
            h.WaitUntil(() => h.scene.name == GlobalData.SINGLE_PLAYER_SCENE, 2, "the table");
            h.Wait(1);
            h.host.LoadScene(GlobalData.MAIN_MENU_SCENE);
            h.Wait(0.3f);
        }
        Assert.Equal(0, files.writes);
        Assert.Equal(Saved, File.ReadAllText(dir["settings.json"]));
        // A change is still written, once.
        h.Click("SafeArea/Menu/SoundBtn");
        Assert.Equal(1, files.writes);
    }

    [Fact]
    public void Setting_the_same_value_again_writes_nothing_unless_the_last_write_failed()
    {
        using var dir = new TempDir();
        var files = new CountingFiles();
        var s = new SettingsStore(dir.path, false, files);
        s.SetString("1", "EN");
        s.SetInt("3", 4);
        Assert.Equal(2, files.writes);
        s.SetString("1", "EN");
        s.SetInt("3", 4);
        s.DeleteKey("9");
        Assert.Equal(2, files.writes);
        // The same digits as text, or as a number where text was, is a change of kind: written.
        s.SetString("3", "4");
        Assert.Equal(3, files.writes);
        Assert.Equal("{\n  \"1\": \"EN\",\n  \"3\": \"4\"\n}", File.ReadAllText(dir["settings.json"]).ReplaceLineEndings("\n"));

        // A change the disk refused: the file lags behind, so the same value set again is written once the disk takes it.
        files.full = true;
        s.SetString("4", "off");
        files.full = false;
        s.SetString("4", "off");
        Assert.Equal(4, files.writes);
        Assert.Equal("off", new SettingsStore(dir.path).GetString("4"));
        s.DeleteAll();
        s.DeleteAll();
        Assert.Equal(5, files.writes);
    }

    [PlatformFact("unix")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_linked_settings_file_stays_a_link_and_a_file_keeps_its_permissions()
    {
        using var dir = new TempDir();
        // The player keeps the settings elsewhere (a dotfiles folder) and links to them.
        Directory.CreateDirectory(dir["dotfiles"]);
        Directory.CreateDirectory(dir["config"]);
        var target = dir["dotfiles/zabu.json"];
        File.WriteAllText(target, Saved);
        File.CreateSymbolicLink(dir["config/settings.json"], "../dotfiles/zabu.json");
        var linked = new SettingsStore(dir["config"]);
        linked.SetString("4", "off");
        Assert.Equal("../dotfiles/zabu.json", new FileInfo(dir["config/settings.json"]).LinkTarget);
        Assert.Equal("off", new SettingsStore(dir["config"]).GetString("4"));
        Assert.Contains("\"off\"", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(dir["dotfiles"], "*.tmp"));

        // A file the player made read-only (or private) keeps that mode through every write.
        foreach (var mode in new[] { UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, UnixFileMode.UserRead | UnixFileMode.UserWrite })
        {
            File.SetUnixFileMode(target, mode);
            linked.SetString("2", "Kumari " + (int)mode);
            Assert.Equal(mode, File.GetUnixFileMode(target));
            Assert.Equal("Kumari " + (int)mode, new SettingsStore(dir["config"]).GetString("2"));
        }
    }
}
