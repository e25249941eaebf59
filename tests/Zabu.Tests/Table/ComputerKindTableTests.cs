using System.Security.Cryptography;
using System.Text;
using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>The table with each kind of computer player, driven headless as a player would drive it.</summary>
public class ComputerKindTableTests
{
    /// <summary>
    /// Plays the first deals of a seeded table and writes down every card as it lands, with the
    /// seat and the game time: the whole course of play, timings included.
    /// </summary>
    private static (string record, TableFixture t) PlayDeals(string? storedKind, int deals, int seed = 11, Action<TableFixture>? eachStep = null)
    {
        var t = new TableFixture(seed: seed, kind: storedKind);
        var h = t.h;
        var seen = new int[4];
        var record = new StringBuilder();
        int results = 0;
        bool resultShown = false, inTrick = false;
        double end = h.time + 60 * 30;
        while (results < deals)
        {
            Assert.True(h.time < end, "deals did not end");
            // The fourth card is judged in the frame it lands, so a trick shows here as its first three cards, then "/".
            bool any = false;
            for (int i = 0; i < 4; i++)
            {
                int c = t.gp.centerFourCards[i];
                if (c != 0 && c != seen[i]) record.Append(FormattableString.Invariant($"{i + 1}:{c}@{h.time:0.00} "));
                any |= c != 0;
                seen[i] = c;
            }
            if (!any && inTrick) record.Append("/ ");
            inTrick = any;
            bool shown = t.Shown("RoundResultPopup");
            if (shown && !resultShown)
            {
                results++;
                record.Append(FormattableString.Invariant($"| {t.gp.state.dealTricks[0]} {t.gp.state.dealTricks[1]} {t.gp.state.dealTricks[2]} {t.gp.state.dealTricks[3]} | {t.gp.state.ourTokens}-{t.gp.state.theirTokens}\n"));
            }
            resultShown = shown;
            eachStep?.Invoke(t);
            t.Step();
        }
        return (record.ToString(), t);
    }

    [Fact]
    public void Classic_players_play_card_for_card_and_beat_for_beat_as_before_the_choice_existed()
    {
        var (absent, t1) = PlayDeals(null, 3);
        t1.Dispose();
        var (classic, t2) = PlayDeals(ComputerPlayersSetting.Classic, 3);
        t2.Dispose();

        Assert.Equal(absent, classic);
        // The same three deals as recorded from the table before computer players could be chosen.
        string digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(classic)))[..16];
        Assert.Equal(ClassicDigest, digest);
    }

    /// <summary>The record's tricks, each as its cards' seats and landing times in the order they came.</summary>
    private static IEnumerable<List<(int seat, double time)>> Tricks(string record) =>
        record.Split('/', '\n').Select(trick => trick.Split(' ').Where(x => x.Contains('@')).Select(x =>
        {
            var parts = x.Split(':', '@');
            return (seat: int.Parse(parts[0]), time: double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }).ToList());

    private const string ClassicDigest = "E03CC30C696351EC";

    [Fact]
    public void Expert_table_plays_legal_cards_after_the_card_delay_and_knows_only_what_each_seat_saw()
    {
        int checks = 0;
        void SeatsKnowOnlyWhatTheySaw(TableFixture table)
        {
            var seats = table.gp.computerSeats;
            if (seats.KnowledgeOf(2).PlayCount is 0 or 32) return;
            int[][] hands = [table.gp.state.hands[0], table.gp.state.hands[1], table.gp.state.hands[2], table.gp.state.hands[3]];
            for (int seat = 1; seat <= 4; seat++)
            {
                var k = seats.KnowledgeOf(seat);
                Assert.Equal(SeatKnowledge.MaskOf(hands[seat - 1]), k.Hand);
                for (int other = 1; other <= 4; other++)
                    if (other != seat) Assert.Equal(0u, SeatKnowledge.MaskOf(hands[other - 1]) & (k.Hand | k.Played));
            }
            checks++;
        }
        var (record, t) = PlayDeals(ComputerPlayersSetting.Expert, 2, seed: 5, eachStep: SeatsKnowOnlyWhatTheySaw);
        using var _ = t;
        Assert.Equal(ComputerKind.Expert, t.gp.computerSeats.Kind);
        Assert.True(checks > 100);

        // A computer card never lands sooner than the card delay after the card before it in its trick.
        int followsChecked = 0;
        foreach (var cards in Tricks(record))
        {
            for (int n = 1; n < cards.Count; n++)
            {
                if (cards[n].seat == 1) continue;
                Assert.True(cards[n].time - cards[n - 1].time >= t.gp.cardPlayDelay - 0.02f, $"a card came {cards[n].time - cards[n - 1].time:0.00} s after the one before");
                followsChecked++;
            }
        }
        Assert.True(followsChecked > 10);
    }

    [Fact]
    public void Expert_seats_searching_on_many_threads_play_deal_after_deal_without_a_failed_decision()
    {
        var failed = new List<string>();
        void Listen(string line) { if (line.Contains("failed", StringComparison.Ordinal)) lock (failed) failed.Add(line); }
        var listening = Log.Listen(Listen);
        try
        {
            var (record, t) = PlayDeals(ComputerPlayersSetting.Expert, 6, seed: 9);
            using var _ = t;
            Assert.True(t.gp.computerSeats.Kind == ComputerKind.Expert && record.Split('\n').Length > 6);
            lock (failed) Assert.Empty(failed);
        }
        finally
        {
            listening.Dispose();
        }
    }

    [Theory]
    [InlineData("throws", 1.0)]
    [InlineData("hangs", 1.25)]
    public void An_expert_card_that_fails_or_is_late_gives_way_to_the_classic_card_with_one_log_line(string fault, double landsFrom)
    {
        using var gate = new ManualResetEventSlim(false);
        var lines = new List<string>();
        void Listen(string line) { lock (lines) lines.Add(line); }
        var listening = Log.Listen(Listen);
        try
        {
            bool installed = false;
            void Fault(TableFixture table)
            {
                if (installed) return;
                installed = true;
                // A search that throws fails at once wherever it runs: run here, so a busy thread pool
                // cannot make it late instead. One that hangs must run beside the table.
                if (fault == "throws")
                    table.gp.computerSeats.runSearch = search =>
                    {
                        try { return Task.FromResult(search()); }
                        catch (InvalidOperationException e) { return Task.FromException<int>(e); }
                    };
                table.gp.computerSeats.cardSearch = (_, _) =>
                {
                    if (fault == "throws") throw new InvalidOperationException("a seat's hand was emptied");
                    gate.Wait();
                    return 0;
                };
            }
            var (record, t) = PlayDeals(ComputerPlayersSetting.Expert, 1, seed: 7, eachStep: Fault);
            using var _ = t;

            string[] fallbacks;
            lock (lines) fallbacks = lines.Where(l => l.Contains("the classic card", StringComparison.Ordinal)).ToArray();
            // The record shows the first three cards of each trick (the fourth is judged in the frame it lands).
            var shown = record.Split(' ').Where(x => x.Contains('@') && !x.StartsWith("1:", StringComparison.Ordinal))
                .Select(x => int.Parse(x.Split(':', '@')[1])).ToList();
            // Each of the deal's 24 computer cards came from the classic routines, with one line each.
            Assert.Equal(24, fallbacks.Length);
            Assert.All(fallbacks, l => Assert.Contains(fault == "throws" ? "failed (a seat's hand was emptied)" : "was not ready in time", l, StringComparison.Ordinal));
            var named = fallbacks.Select(l => int.Parse(l.Split("the classic card ")[1].Split(' ')[0])).ToList();
            Assert.Equal(24, named.Distinct().Count());
            Assert.True(shown.Count >= 16);
            Assert.All(shown, c => Assert.Contains(c, named));
            // The card comes when the delay is over, or the margin after it when the search hangs; never later.
            foreach (var cards in Tricks(record))
            {
                for (int n = 1; n < cards.Count; n++)
                    if (cards[n].seat != 1) Assert.InRange(cards[n].time - cards[n - 1].time, landsFrom - 0.02, 1.0 + GamePlayBase.LateMargin + 0.05);
            }
        }
        finally
        {
            listening.Dispose();
            gate.Set();
        }
    }
}
