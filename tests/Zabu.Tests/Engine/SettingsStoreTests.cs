using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

[Collection(GameCollection.Name)]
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
        Assert.False(again.HasKey("4"));
        Assert.Equal("", again.GetString("4"));
        Assert.Equal(0, again.GetInt("9"));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(dir.path).Select(Path.GetFileName));
        again.DeleteAll();
        Assert.False(new SettingsStore(dir.path).HasKey("1"));
    }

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
        Log.LineWritten += L;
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
        finally { Log.LineWritten -= L; }
    }

    [Fact]
    public void Text_and_numbers_are_kept_apart()
    {
        var s = new SettingsStore();
        s.SetInt("3", 5);
        s.SetString("2", "12");
        Assert.Equal("", s.GetString("3"));
        Assert.Equal(0, s.GetInt("2"));
    }
}
