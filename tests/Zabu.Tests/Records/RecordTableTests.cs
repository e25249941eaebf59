using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.LanPlay;
using Zabu.Records;
using Zabu.Summary;
using Zabu.Tests.Support;
using Zabu.Tests.Table;

namespace Zabu.Tests.Records;

/// <summary>The tables' own writes into the record: a single-player game, a network game on every machine, and the notice of a damaged record.</summary>
public class RecordTableTests
{
    [Fact]
    public void A_single_player_game_is_in_the_record_deal_by_deal_and_finished_with_the_summary_the_screen_is_given()
    {
        using var t = new TableFixture(seed: 31, kind: "expert");
        var record = GameRecords.For(t.h.settings);
        int seen = 0;
        t.PlayUntil(() =>
        {
            // Each deal is in the record by the time its result shows, the game still unfinished.
            if (t.Shown("RoundResultPopup") && t.gp.dealLog.Count > seen && !t.Shown("GameResultPopup"))
            {
                seen = t.gp.dealLog.Count;
                // Written beside the table: in the record once the writer has caught up.
                Assert.True(record.Flush());
                var stored = record.Deals(t.gp.recorder.gameId);
                Assert.Equal(seen, stored.Count);
                RecordFixtures.SameDeal(t.gp.dealLog[^1], stored[^1]);
            }
            return t.Shown("GameResultPopup");
        }, 60 * 60, "game result");
        t.h.Click("GameResultPopup/SummaryBtn");
        Assert.True(record.Flush());

        var game = Assert.Single(record.Games());
        Assert.Equal(t.gp.recorder.gameId, game.Id);
        Assert.Equal((false, ComputerKind.Expert, t.gp.dealLog.Count), (game.Lan, game.Kind, game.DealCount));
        var screen = GameSummaryData.FromXml(t.h.settings.GetString("5"))!;
        Assert.Equal(screen.WithoutSeatLabels().ToXml(), game.Summary!.ToXml());
        Assert.Equal((screen.ourTeamPoints, screen.otherTeamPoints, screen.ourTeamPoints > screen.otherTeamPoints), (game.OurTokens, game.OtherTokens, game.Won == true));
        var deals = record.Deals(game.Id);
        for (int d = 0; d < deals.Count; d++) RecordFixtures.SameDeal(t.gp.dealLog[d], deals[d]);
    }

    [Fact]
    public void A_network_game_is_in_every_machines_record_each_from_its_own_seat()
    {
        using var dir = new TempDir();
        var r = LanMatch.Play(new LanMatch.Options(2, LanMatch.FreePort(), dir.path, 5, limitSeconds: 150));
        foreach (var p in r.peers) p.Dispose();
        Assert.True(r.agree, string.Join("\n", r.problems));

        var seen = new List<(StoredGame game, List<Zabu.Rules.DealRecord> deals)>();
        foreach (var peer in r.peers)
        {
            using var store = GameRecordStore.Open(Path.Combine(peer.dir, GameRecordStore.FileName));
            Assert.Equal(RecordTrouble.None, store.trouble);
            var game = Assert.Single(store.Games());
            Assert.True(game.Lan);
            Assert.Equal(r.deals, game.DealCount);
            Assert.Equal(r.deals, store.Deals(game.Id).Count);   // every deal read back whole
            Assert.Equal(peer.summary!.WithoutSeatLabels().ToXml(), game.Summary!.ToXml());
            seen.Add((game, store.Deals(game.Id)));
        }
        // One game on every machine: the host's identity, its kind of computer players, the game's version, who played each seat.
        Assert.Equal(seen[0].game.Id, seen[1].game.Id);
        Assert.All(seen, x => Assert.Equal(ComputerKind.Classic, x.game.Kind));
        Assert.All(seen, x => Assert.Equal(BuildInfo.Version, x.game.Version));
        Assert.All(seen, x => Assert.All(x.deals, d => Assert.Equal(x.game.ComputerSeats, d.ComputerSeats)));
        // The same deals, each machine numbering the seats from its own place.
        var (host, joiner) = (seen[0].deals, seen[1].deals);
        int shift = Array.IndexOf(r.peers[0].seating!.Value.ids, r.peers[1].seating!.Value.ids[0]);
        for (int d = 0; d < host.Count; d++)
        {
            Assert.Equal(d + 1, host[d].DealNumber);
            for (int s = 0; s < 4; s++) Assert.Equal(host[d].Hands[(s + shift) % 4], joiner[d].Hands[s]);
            for (int k = 0; k < 8; k++)
                Assert.Equal((host[d].Tricks[k].Winner - shift + 4) % 4, joiner[d].Tricks[k].Winner);
            // The four cards the caller saw, the same on both machines.
            Assert.Equal(4, host[d].CallerCards!.Length);
            Assert.Equal(host[d].CallerCards, joiner[d].CallerCards);
            Assert.Equal(4, host[d].Hands[host[d].Chooser - 1].Intersect(host[d].CallerCards!).Count());
        }
    }

    [Fact]
    public void A_damaged_record_is_set_aside_at_the_menu_and_said_once()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir[GameRecordStore.FileName], "not a record at all");
        var s = new SettingsStore(dir.path);
        s.SetString("1", "EN");
        using var g = new TestGame(s);
        var h = g.h;
        // The record opens beside the menu, in wall time, while the menu's frames pass in no time at all.
        GameRecords.For(s);
        h.WaitUntil(() => h.Find("SettingsNotice/Panel").activeInHierarchy, 10, "the notice");
        Assert.Equal(h.Strings().Get("record_set_aside"), h.Get<Label>("SettingsNotice/Panel/Text").text);
        Assert.Single(Directory.GetFiles(dir.path, GameRecordStore.FileName + ".damaged-*"));
        h.Wait(SettingsNotice.ShowFor + 1);
        Assert.False(h.Find("SettingsNotice/Panel").activeInHierarchy);
        h.host.LoadScene(GlobalData.MAIN_MENU_SCENE);
        h.Wait(2);
        Assert.False(h.Find("SettingsNotice/Panel").activeInHierarchy);
        Assert.Single(g.log, l => l.Contains("settings notice shown: record_set_aside"));
    }
}
