using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// The expert computer player. It decides from a <see cref="SeatKnowledge"/> only: it deals the
/// cards it cannot see in many ways consistent with what it knows, plays each deal out exactly
/// with <see cref="TrickSolver"/>, and picks the card (or trump suit) with the best expected
/// result for its side in tokens, as the deal would be scored: a sweep is worth 3, a win 1 or 2
/// by who chose trumps and whether the deal before was drawn, a 4-4 deal nothing. Its choices
/// depend on its seed and the knowledge alone; one player is used by one thread at a time.
/// </summary>
public sealed class ExpertPlayer
{
    /// <summary>Fewest and most consistent deals a card decision looks at.</summary>
    public const int MinSamples = 10, MaxSamples = 48;

    /// <summary>Solver positions a card decision may spend before it stops drawing deals (past the fewest).</summary>
    public const long NodeBudget = 120_000;

    /// <summary>Deals a trump choice looks at, each played out under every suit the chooser has seen a card of.</summary>
    public const int TrumpSamples = 12;

    private readonly ulong seed;
    private readonly ExpertRandom rng = new(0);
    private readonly TrickSolver solver = new();
    private readonly DealSampler sampler = new();
    private readonly uint[] hands = new uint[4];
    private readonly int[] trick = new int[4];
    private readonly int[] candidates = new int[8];
    private readonly double[] tokenSums = new double[8];

    private readonly ExpertBudget budget;

    public ExpertPlayer(ulong seed, ExpertBudget? budget = null)
    {
        this.seed = seed;
        this.budget = budget ?? ExpertBudget.Arena;
    }

    /// <summary>Deals looked at by the last decision.</summary>
    public int LastSamples { get; private set; }

    /// <summary>Solver positions visited by the last decision.</summary>
    public long LastNodes { get; private set; }

    /// <summary>Expected tokens of the last decision's choice for the deciding side (0 when it had one choice).</summary>
    public double LastExpectedTokens { get; private set; }

    /// <summary>
    /// Tokens a deal gives one side, negative when the other side gets them, from the tricks the
    /// side took in the whole deal.
    /// </summary>
    public static int DealTokens(int sideTricks, bool sideChose, bool lastRoundDraw)
    {
        if (sideTricks == 8) return 3;
        if (sideTricks == 0) return -3;
        if (sideTricks > 4) return sideChose && !lastRoundDraw ? 1 : 2;
        if (sideTricks < 4) return !sideChose && !lastRoundDraw ? -1 : -2;
        return 0;
    }

    /// <summary>
    /// The card to play now, a value 1..32 among the seat's legal cards. The knowledge must be at
    /// this seat's turn.
    /// </summary>
    public int ChooseCard(SeatKnowledge k)
    {
        uint legal = k.LegalCards();
        if (legal == 0) throw new InvalidOperationException($"seat {k.Seat} has no card to play");
        LastSamples = 0;
        LastNodes = 0;
        LastExpectedTokens = 0;
        int n = Candidates(k, legal);
        if (n == 1) return candidates[0] + 1;

        rng.Reseed(seed ^ Fingerprint(k));
        int trickStart = k.PlayCount - k.TrickCount;
        for (int i = 0; i < k.TrickCount; i++) trick[i] = k.CardAt(trickStart + i) - 1;
        int leaderIndex = k.Leader - 1;
        int me = k.Seat - 1;
        int tricksLeft = TableRules.HandSize - k.PlayCount / 4;
        bool sideChose = TableRules.IsOurTeam(k.Chooser) == TableRules.IsOurTeam(k.Seat);
        bool sideIsEven = (me & 1) == 0;
        Array.Clear(tokenSums);

        solver.Nodes = 0;
        int samples = 0;
        while (samples < MaxSamples && (samples < MinSamples || solver.Nodes < budget.CardNodes))
        {
            if (!sampler.Draw(k, rng, hands))
                throw new InvalidOperationException($"seat {k.Seat} knows of no deal consistent with the play");
            solver.Load(hands, k.TrumpSuit, leaderIndex, trick.AsSpan(0, k.TrickCount));
            for (int i = 0; i < n; i++)
            {
                tokenSums[i] += BandTokens(candidates[i], k.SideTricks, tricksLeft, sideIsEven, sideChose, k.LastRoundDraw);
            }
            samples++;
        }
        LastSamples = samples;
        LastNodes = solver.Nodes;

        int best = Best(n);
        LastExpectedTokens = tokenSums[best] / samples;
        return candidates[best] + 1;
    }

    /// <summary>
    /// The trump suit for a chooser that has seen only the four cards in <paramref name="k"/>
    /// (<see cref="SeatKnowledge.BeginChoice"/>): every sampled deal is played out once per suit.
    /// </summary>
    public int ChooseTrump(SeatKnowledge k)
    {
        if (k.Chooser != k.Seat || k.ChooserFour == 0) throw new InvalidOperationException("only the chooser, with its four cards, chooses trumps");
        rng.Reseed(seed ^ Fingerprint(k));
        Span<double> sums = stackalloc double[4];
        sums.Clear();
        int me = k.Seat - 1;
        bool sideIsEven = (me & 1) == 0;
        solver.Nodes = 0;
        for (int s = 0; s < TrumpSamples; s++)
        {
            if (!sampler.Draw(k, rng, hands))
                throw new InvalidOperationException("no deal fits the chooser's four cards");
            for (int suit = 0; suit < 4; suit++)
            {
                if (!Seen(suit)) continue;
                solver.Load(hands, suit, me, ReadOnlySpan<int>.Empty);
                sums[suit] += BandTokens(-1, 0, TableRules.HandSize, sideIsEven, true, k.LastRoundDraw);
            }
        }
        LastSamples = TrumpSamples;
        LastNodes = solver.Nodes;
        // A suit the chooser has seen none of makes a poor call; only the suits it saw are played out.
        bool Seen(int suit) => (k.ChooserFour & TrickSolver.SuitMask(suit)) != 0;
        int best = BitOperations.TrailingZeroCount(k.ChooserFour) >> 3;
        for (int suit = 0; suit < 4; suit++)
        {
            if (!Seen(suit)) continue;
            if (sums[suit] > sums[best]) best = suit;
        }
        LastExpectedTokens = sums[best] / TrumpSamples;
        return best;
    }

    /// <summary>
    /// The tokens the deciding side ends with, with best play from the loaded position (after
    /// <paramref name="card"/> when it is ≥ 0). Only the band of the side's final tricks matters
    /// (none, 1-3, 4, 5-7, all eight), so two or three null-window searches replace an exact one.
    /// </summary>
    private int BandTokens(int card, int sideSoFar, int tricksLeft, bool sideIsEven, bool sideChose, bool lastRoundDraw)
    {
        int most = sideSoFar + tricksLeft;
        bool Reaches(int final)
        {
            if (final <= sideSoFar) return true;
            if (final > most) return false;
            int need = final - sideSoFar;
            // The solver counts tricks of seat indexes 0 and 2; the other side has what they leave.
            return sideIsEven ? solver.AtLeast(need, card) : !solver.AtLeast(tricksLeft - need + 1, card);
        }

        int final;
        if (Reaches(5)) final = Reaches(8) ? 8 : 5;
        else if (Reaches(4)) final = 4;
        else final = Reaches(1) ? 1 : 0;
        return DealTokens(final, sideChose, lastRoundDraw);
    }

    /// <summary>
    /// The legal cards worth telling apart, as bit indexes: of two cards of one suit with no card
    /// between them that is still out or on the table, only the higher is kept.
    /// </summary>
    private int Candidates(SeatKnowledge k, uint legal)
    {
        uint trickCards = 0;
        for (int i = k.PlayCount - k.TrickCount; i < k.PlayCount; i++) trickCards |= 1u << (k.CardAt(i) - 1);
        uint others = (~(k.Hand | k.Played)) | trickCards;
        int n = 0;
        uint rest = legal;
        int previous = -1;
        while (rest != 0)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (previous >= 0 && previous >> 3 == c >> 3)
            {
                uint between = ((1u << c) - 1) & ~((2u << previous) - 1);
                if ((between & others) == 0) { previous = c; continue; }
            }
            candidates[n++] = c;
            previous = c;
        }
        return n;
    }

    /// <summary>Most tokens expected; between equals the lower card, which keeps the higher.</summary>
    private int Best(int n)
    {
        int best = 0;
        for (int i = 1; i < n; i++)
        {
            if (tokenSums[i] > tokenSums[best] || (tokenSums[i] == tokenSums[best] && (candidates[i] & 7) > (candidates[best] & 7)))
                best = i;
        }
        return best;
    }

    /// <summary>A hash of what the seat knows, so the same situation draws the same deals.</summary>
    private static ulong Fingerprint(SeatKnowledge k)
    {
        ulong h = 1469598103934665603UL;
        void Mix(ulong x) { h ^= x; h *= 1099511628211UL; h ^= h >> 29; }
        Mix((ulong)k.Seat);
        Mix(k.Hand);
        Mix(k.Played);
        Mix((ulong)(k.TrumpSuit + 8 * k.Chooser));
        for (int i = 0; i < k.PlayCount; i++) Mix((ulong)(k.CardAt(i) * 8 + k.SeatAt(i)));
        return h;
    }
}
