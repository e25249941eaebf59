/*
 * Feeds stored JSON files to the readers of the saved game and the kept network game, then follows
 * them up to the menu and to a host that takes the game up. The fixtures lie beside the source,
 * and a test that starts a game copies one into a temporary folder first, so the stored file stays
 * as it is. The saved game must come back byte for byte, while the network game is compared by its
 * values after being written and read again.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Multiplayer.Lan;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>
/// Files as the first builds that kept games wrote them, kept here unchanged: this build must go
/// on reading them, and write a saved game in the very same layout.
/// </summary>
public class FirstLayoutTests
{
    /// <summary>
    /// The compiler fills in here with the path of this source file, so the fixtures are found in
    /// the source tree and not in the build output. Callers pass the name alone.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    [Fact]
    public void A_saved_game_of_the_first_layout_is_read_checked_and_written_again_byte_for_byte()
    {
        var bytes = File.ReadAllBytes(Fixture("savedgame-first-layout.json"));
        var s = TableSnapshotJson.Read(bytes);
        Assert.Null(TableSnapshotCheck.Problem(s));
        Assert.Equal((TablePhase.Turn, 2, 3, 4), (s.phase, s.dealNumber, s.lastDealTricks, s.turnSeat));
        Assert.Equal("dbfdf5e9db02495788f3688e319623a5", s.gameId);
        // Compared as text and not as arrays, so that a difference shows as readable JSON.
        Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(TableSnapshotJson.Write(s)));
    }

    [Fact]
    public void A_saved_game_of_the_first_layout_is_offered_at_the_menu_and_goes_on_at_its_deal()
    {
        using var dir = new TempDir();
        File.Copy(Fixture("savedgame-first-layout.json"), dir[SavedGame.FileName]);
        // Both files must lie in the folder before the store and the game are opened on it.
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"A\",\"3\":2,\"4\":\"off\"}");
        using var g = new TestGame(new SettingsStore(dir.path));
        var h = g.h;
        h.Wait(0.2);
        Assert.True(h.Find("SafeArea/Menu/ContinueGameBtn").activeSelf);
        h.Click("SafeArea/Menu/ContinueGameBtn");
        h.Wait(1.5);
        var gp = h.Get<Zabu.Singleplayer.GamePlay>("Table");
        Assert.Equal(2, gp.dealNumber);
        Assert.Equal(3, gp.fullRoundCount);
        // A file that is refused gets moved to a ".damaged-" name, so an empty list shows that
        // this one was accepted.
        Assert.Empty(Directory.GetFiles(dir.path, SavedGame.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_kept_network_game_of_the_first_layout_is_read_with_its_seating_text_and_written_in_the_new_one()
    {
        var bytes = File.ReadAllBytes(Fixture("networkgame-first-layout.json"));
        var k = KeptNetworkGame.Read(bytes);
        Assert.Equal(47123, k.port);
        Assert.Equal("fast", k.speed);
        // The last two seats have negative ids, picture -1 and empty names; of the four, only id 9
        // has a token hash below.
        Assert.Equal(new[] { 0, 9, -3, -4 }, k.seating.ids);
        Assert.Equal(new[] { 2, 5, -1, -1 }, k.seating.pictures);
        Assert.Equal(new[] { "Hosta", "Jo\u201Aey", "", "" }, k.seating.names);
        Assert.Equal(new[] { 9 }, k.tokenHashes.Keys);
        Assert.Equal(KeptNetworkGame.HashOf("fixture-token-of-joiner-9"), k.tokenHashes[9]);
        Assert.Null(TableSnapshotCheck.Problem(k.table));
        Assert.Equal(2, k.table.dealNumber);

        // Read back and not compared with the fixture's bytes, because writing uses another layout
        // for the seating than the text it was read from.
        var again = KeptNetworkGame.Read(k.ToJson());
        Assert.Equal((k.port, k.speed), (again.port, again.speed));
        Assert.Equal(k.seating.ids, again.seating.ids);
        Assert.Equal(k.seating.names, again.seating.names);
        Assert.Equal(k.tokenHashes, again.tokenHashes);
        // Writing both tables compares them whole, without naming each field.
        Assert.Equal(TableSnapshotJson.Write(k.table), TableSnapshotJson.Write(again.table));
    }

    [Fact]
    public void A_host_started_with_a_kept_network_game_of_the_first_layout_takes_it_up_where_it_was()
    {
        using var dir = new TempDir();
        using var m = new Zabu.LanPlay.MemoryMatch();
        Directory.CreateDirectory(dir["h"]);
        // The host looks in the folder it is given, so the file has to be there under its own name
        // before Start.
        File.Copy(Fixture("networkgame-first-layout.json"), Path.Combine(dir["h"], KeptNetworkGame.FileName));
        var host = m.Start("continue", "Hosta", 2, dir["h"]);
        Assert.True(m.RunUntil(() => host.trace.Any(l => l.StartsWith("[Server] The kept game goes on", StringComparison.Ordinal)), 10), "not taken up: " + host.phase);
        Assert.Contains("[Server] The kept game goes on at deal 2 after 3 tricks of it (turn)", host.trace);
        // The joiner's seat is the computer's until its token comes back; the game goes on meanwhile.
        Assert.True(m.RunUntil(() => host.trace.Count(l => l.StartsWith("[Server] To all, PlayedCard", StringComparison.Ordinal)) >= 4, 60), "no card after taking it up");
        Assert.Empty(Directory.GetFiles(dir["h"], KeptNetworkGame.FileName + ".damaged-*"));
    }

    [Theory]
    [InlineData("\"seating\":\"0,9|2,5\"", "three lists")]
    [InlineData("\"version\":1,\"port\"", "newer build")]
    [InlineData("\"port\":47123,", "port")]
    public void A_kept_network_game_that_does_not_read_fails_with_its_reason(string change, string reason)
    {
        var text = File.ReadAllText(Fixture("networkgame-first-layout.json"));
        // The change both picks the case and, in the last arm, is itself the new text: "0,9|2,5"
        // has two lists where the seating needs three, hence "three lists". The other two raise
        // the version to 2 and take the port out.
        text = change switch
        {
            "\"version\":1,\"port\"" => text.Replace("\"version\":1,\"port\"", "\"version\":2,\"port\""),
            "\"port\":47123," => text.Replace("\"port\":47123,", ""),
            _ => System.Text.RegularExpressions.Regex.Replace(text, "\"seating\":\"[^\"]*\"", change),
        };
        var e = Assert.Throws<FormatException>(() => KeptNetworkGame.Read(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(reason, e.Message);
    }
}
