using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Tests.Ai;

/// <summary>
/// The classic players decide exactly as they always have. Seeded games beside random seats are
/// reduced to one number: every trump call, every card and every slot of every hand before each
/// card (so the order a decision leaves a hand in counts too) and the tokens after each deal.
/// The number was taken from the routines before they were rewritten for speed; any change in
/// a decision, or in how a hand is left for the next one, changes it.
/// </summary>
public class ClassicReplayTests
{
    private const ulong DecisionsAsTheyWere = 0xC93124E05420F884UL;

    [Fact]
    public void Seeded_games_replay_every_classic_decision_and_hand_order_as_before()
    {
        ArenaSeat c = ArenaSeat.Classic, r = ArenaSeat.Random;
        ArenaSeat[][] seatings = [[c, c, c, c], [r, c, c, c], [r, c, r, c]];
        var fingerprint = new Fingerprint();
        foreach (var kinds in seatings)
        {
            for (int seed = 0; seed < 1500; seed++)
            {
                SharedRandom.Seed(seed);
                fingerprint.seatOneClassic = kinds[0] == c;
                new ArenaGame(kinds, 1, fingerprint).PlayGame();
            }
        }

        Assert.Equal(58_561_340, fingerprint.Count);
        Assert.Equal(DecisionsAsTheyWere, fingerprint.Hash);
    }

    private sealed class Fingerprint : ArenaObserver
    {
        private TableState? table;

        public ulong Hash { get; private set; } = 14695981039346656037UL;

        public long Count { get; private set; }

        private void Add(int value)
        {
            Hash = (Hash ^ (uint)value) * 1099511628211UL;
            Count++;
        }

        /// <summary>Whether seat 1 is played by the classic routines, which play it from seat 4's place.</summary>
        public bool seatOneClassic;

        private void AddHands(bool asSeatFour = false)
        {
            // The number was taken where seat 1's hand sat in seat 4's place while it was asked:
            // hashed in that order still, wherever the swap happens now.
            for (int s = 0; s < 4; s++)
                foreach (int v in table!.hands[asSeatFour && (s == 0 || s == 3) ? 3 - s : s])
                    Add(v);
        }

        public override void GameStarted(TableState table) => this.table = table;

        public override void TrumpChosen(int seat, int suit) => Add(seat * 10 + suit);

        public override void BeforePlay(int seat, bool isLead, int[] hand, int[] currentRoundCards, int[] previousRoundCards) => AddHands(seat == 1 && seatOneClassic);

        public override void CardPlayed(int seat, int card, bool isLead) => Add(seat * 100 + card);

        public override void DealEnded(int ourTricks, int otherTricks, int trumpChooser, bool lastRoundDrawBefore, FullRoundResult result)
        {
            AddHands();
            Add(table!.ourTokens * 100 + table.theirTokens);
        }
    }
}
