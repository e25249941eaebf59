using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>Taking the player's last card back, until the next card is down.</summary>
public class UndoTests
{
    private static void CtrlZ(HeadlessHost h)
    {
        h.host.Input.FeedKeyDown(KeyCode.Control);
        h.PressKey(KeyCode.Z);
        h.host.Input.FeedKeyUp(KeyCode.Control);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_players_card_comes_back_to_the_hand_until_the_next_card_is_down_and_the_computers_play_on_afterwards(bool byKey)
    {
        using var t = new TableFixture();
        var (h, gp) = (t.h, t.gp);
        t.ChooseTrumps(0);
        h.Wait(0.3);
        Assert.False(h.Get<Button>("SafeArea/UndoBtn").interactable);
        var hand = (int[])t.gp.state.hands[0].Clone();
        h.Click(TableFixture.Card(2));
        Assert.Equal(TableRules.PlayedMarker, t.gp.state.hands[0][2]);
        Assert.True(h.CanClick("SafeArea/UndoBtn"));
        h.Wait(0.5);
        if (byKey) CtrlZ(h); else h.Click("SafeArea/UndoBtn");
        // All as it was on the player's turn: the card back in its place, nothing on the table, the turn the player's.
        Assert.Equal(hand, t.gp.state.hands[0]);
        Assert.Equal(0, gp.currentRoundIndex);
        Assert.All(gp.CenterCardGameObjs, c => Assert.False(c.gameObject.activeSelf));
        Assert.Equal(1, gp.turnSeat);
        Assert.True(h.CanClick(TableFixture.Card(2)));
        Assert.False(h.Get<Button>("SafeArea/UndoBtn").interactable);
        Assert.Contains(t.g.log, l => l.Contains("the player's last card is taken back", StringComparison.Ordinal));

        // Another card instead, and the computer to the right answers it a whole delay later.
        h.Click(TableFixture.Card(5));
        double played = h.time;
        h.WaitUntil(() => gp.centerFourCards[1] != 0, 3, "the right player's card");
        Assert.InRange(h.time - played, TablePace.CardDelay - 1e-6, TablePace.CardDelay + 0.05);
        h.Frame();
        Assert.False(h.Get<Button>("SafeArea/UndoBtn").interactable);    // another card is down: the player's is played for good
        CtrlZ(h);
        Assert.Equal(TableRules.PlayedMarker, t.gp.state.hands[0][5]);
    }

    [Fact]
    public void A_trick_the_players_card_completed_is_taken_back_whole_record_counts_and_kept_game_alike()
    {
        using var dir = new TempDir();
        var s = new SettingsStore(dir.path);
        s.SetString("1", "EN"); s.SetString("2", "T"); s.SetInt("3", 6); s.SetString("4", "off");
        SharedRandom.Seed(4);
        using var g = new TestGame(s, scene: GlobalData.SINGLE_PLAYER_SCENE);
        var h = g.h;
        h.Frame();
        var gp = h.Get<Zabu.Singleplayer.GamePlay>("Table");
        var rng = new Random(9);
        // Up to a turn of the player's that ends a trick: the three others have played.
        while (!(gp.turnSeat == 1 && gp.currentRoundIndex == 3 && gp.myCardGameObjs.Any(b => b.interactable)))
        {
            var next = TableAutoPlay.NextClick(h.scene, n => rng.Next(n));
            if (next != null) h.Click(next); else h.Frame();
        }
        int tricks = gp.dealLog[^1].Tricks.Count;
        var totals = new[] { gp.myTotalTricks, gp.rightTotalTricks, gp.topTotalTricks, gp.leftTotalTricks };
        var hands = new[] { gp.state.hands[0], gp.state.hands[1], gp.state.hands[2], gp.state.hands[3] }.Select(x => (int[])x.Clone()).ToArray();
        int slot = gp.myCardGameObjs.FindIndex(b => b.interactable && b.gameObject.activeSelf);
        h.Click(TableFixture.Card(slot));
        Assert.Equal(tricks + 1, gp.dealLog[^1].Tricks.Count);            // judged, its cards still showing
        h.Wait(1);
        h.Click("SafeArea/UndoBtn");
        Assert.Equal(tricks, gp.dealLog[^1].Tricks.Count);
        Assert.Equal(totals, new[] { gp.myTotalTricks, gp.rightTotalTricks, gp.topTotalTricks, gp.leftTotalTricks });
        Assert.Equal(hands, new[] { gp.state.hands[0], gp.state.hands[1], gp.state.hands[2], gp.state.hands[3] });
        Assert.Equal(3, gp.currentRoundIndex);
        Assert.Equal(3, gp.CenterCardGameObjs.Count(c => c.gameObject.activeSelf));
        Assert.Equal(tricks, gp.PointLabelGameObjs.Sum(l => int.Parse(l.text)));
        // The game kept to continue is the one now on the table.
        var kept = TableSnapshotJson.Read(File.ReadAllBytes(dir[SavedGame.FileName]));
        Assert.Null(TableSnapshotCheck.Problem(kept));
        Assert.Equal(tricks, kept.lastDealTricks);
        Assert.Equal(3, kept.currentRoundIndex);
        h.Wait(2.5);
        Assert.Equal(tricks, gp.dealLog[^1].Tricks.Count);                 // no collection of the trick taken back went on
        h.Click(TableFixture.Card(slot));
        Assert.Equal(tricks + 1, gp.dealLog[^1].Tricks.Count);
    }

    [Fact]
    public void The_network_table_has_no_undo()
    {
        using var g = new TestGame(scene: GlobalData.MULTI_PLAYER_SCENE);
        g.h.Frame();
        Assert.Null(g.h.scene.Find("SafeArea/UndoBtn"));
    }
}
