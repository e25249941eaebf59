using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// The expert computer player. It decides from a <see cref="SeatKnowledge"/> only: it deals the
/// cards it cannot see in many ways, each drawn with the chance it has given what the seat knows
/// (what classic seats have played weighs in), plays each deal out exactly with
/// <see cref="TrickSolver"/>, and picks the card (or trump suit) with the best expected result
/// for its side in tokens, as the deal would be scored: a sweep is worth 3, a win 1 or 2 by who
/// chose trumps and whether the deal before was drawn, a 4-4 deal nothing.
/// Deals are looked at in rounds, each twice the one before; after a round, choices that are
/// clearly worse than the best are dropped, so the work goes to the close ones. The work is
/// bounded by <see cref="ExpertBudget"/> and may be shared by several threads; which deals it
/// looks at depend only on its seed and the knowledge. One decision at a time per player.
/// </summary>
public sealed class ExpertPlayer
{
    /// <summary>Deals drawn, at most, for one deal that fits how the classic seats played.</summary>
    public const int DrawsPerDeal = 256;

    /// <summary>Solver positions one drawn deal is charged, so drawing counts against the budget as searching does.</summary>
    public const int DrawCost = 40;

    /// <summary>With at most this many deals left, each is looked at once, in a random order, instead of drawn.</summary>
    public const int ListLimit = ExpertBudget.MostSamples;

    private const int MaxChoices = 8;

    private readonly ulong seed;
    private readonly Worker[] workers;
    private readonly DealSampler sampler = new();
    private readonly SearchControl ownControl = new(0);
    private readonly double[] results = new double[ListLimit * MaxChoices];
    private readonly bool[] sampleDone = new bool[ListLimit];
    private readonly double[] sampleWeight = new double[ListLimit];
    private readonly uint[] dealList = new uint[ListLimit * 4];
    private readonly double[] listWeight = new double[ListLimit];
    private readonly ExpertRandom listRng = new(0);
    private readonly int[] candidates = new int[MaxChoices];
    private readonly bool[] active = new bool[MaxChoices];
    private readonly double[] means = new double[MaxChoices];
    private readonly int[] trick = new int[4];

    // The decision in progress, read by the workers.
    private SeatKnowledge knowledge = new();
    private bool trumpCall;
    private bool useModel;
    private int listed = -1;
    private int sampleLimit;
    private int choiceCount;
    private ulong sampleSeed;
    private int leaderIndex, trickCount, tricksLeft;
    private bool sideIsEven, sideChose;
    private int nextSample, roundEnd;

    public ExpertPlayer(ulong seed, ExpertBudget? budget = null)
    {
        this.seed = seed;
        Budget = budget ?? ExpertBudget.Arena;
        workers = new Worker[Math.Max(1, Budget.Threads)];
        for (int i = 0; i < workers.Length; i++) workers[i] = new Worker();
    }

    public ExpertBudget Budget { get; }

    /// <summary>Deals looked at by the last decision.</summary>
    public int LastSamples { get; private set; }

    /// <summary>Solver positions visited by the last decision.</summary>
    public long LastNodes { get; private set; }

    /// <summary>Deals drawn by the last decision, the ones the classic seats' plays made it put back included.</summary>
    public long LastDraws { get; private set; }

    /// <summary>Expected tokens of the last decision's choice for the deciding side (0 when it had one choice or no deal was looked at).</summary>
    public double LastExpectedTokens { get; private set; }

    /// <summary>A control for one decision at the table, with this player's budget; stop it to have the decision end at once.</summary>
    public SearchControl NewControl(bool trump) => new(trump ? Budget.TrumpNodes : Budget.CardNodes);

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
    /// this seat's turn. <paramref name="control"/> (from <see cref="NewControl"/>) lets the
    /// table stop the search; without it the budget alone bounds it.
    /// </summary>
    public int ChooseCard(SeatKnowledge k, SearchControl? control = null)
    {
        uint legal = k.LegalCards();
        if (legal == 0) throw new InvalidOperationException($"seat {k.Seat} has no card to play");
        LastSamples = 0;
        LastNodes = 0;
        LastExpectedTokens = 0;
        int n = Candidates(k, legal);
        if (n == 1) return candidates[0] + 1;

        knowledge = k;
        trumpCall = false;
        choiceCount = n;
        int start = k.PlayCount - k.TrickCount;
        trickCount = k.TrickCount;
        for (int i = 0; i < trickCount; i++) trick[i] = k.CardAt(start + i) - 1;
        leaderIndex = k.Leader - 1;
        tricksLeft = TableRules.HandSize - k.PlayCount / 4;
        sideChose = TableRules.IsOurTeam(k.Chooser) == TableRules.IsOurTeam(k.Seat);
        sideIsEven = ((k.Seat - 1) & 1) == 0;
        PrepareDeals(k);

        int best = Decide(control ?? Reset(ownControl, Budget.CardNodes));
        return best < 0 ? Highest(k, FallbackCard(k)) : candidates[best] + 1;
    }

    /// <summary>
    /// The trump suit for a chooser that has seen only the four cards in <paramref name="k"/>
    /// (<see cref="SeatKnowledge.BeginChoice"/>): the book's call, worked out ahead of time over
    /// far more deals than a decision can look at; without the book, every deal looked at is
    /// played out under each suit it saw a card of (a suit it saw none of makes a poor call).
    /// </summary>
    public int ChooseTrump(SeatKnowledge k, SearchControl? control = null)
    {
        if (k.Chooser != k.Seat || k.ChooserFour == 0) throw new InvalidOperationException("only the chooser, with its four cards, chooses trumps");
        LastSamples = 0;
        LastNodes = 0;
        LastExpectedTokens = 0;
        int n = 0;
        for (int suit = 0; suit < 4; suit++)
            if ((k.ChooserFour & TrickSolver.SuitMask(suit)) != 0) candidates[n++] = suit;
        if (n == 1) return candidates[0];
        Span<int> four = stackalloc int[4];
        FourOf(k, four);
        if (Budget.TrumpBook && TrumpBook.Available) return TrumpBook.Call(four, k.LastRoundDraw);

        knowledge = k;
        trumpCall = true;
        choiceCount = n;
        trickCount = 0;
        leaderIndex = k.Seat - 1;
        tricksLeft = TableRules.HandSize;
        sideChose = true;
        sideIsEven = ((k.Seat - 1) & 1) == 0;
        PrepareDeals(k);

        int best = Decide(control ?? Reset(ownControl, Budget.TrumpNodes));
        int classic = ClassicModel.Call(four);
        if (best < 0) return classic;
        // The classic rule is a good call; the deals looked at overrule it only when they clearly say so.
        int c = Array.IndexOf(candidates, classic, 0, choiceCount);
        if (c >= 0 && c != best && active[c] && Advantage(best, c) < TrumpOverrule) best = c;
        LastExpectedTokens = means[best];
        return candidates[best];
    }

    /// <summary>
    /// For a hint, after the card decision it answered: by how many tokens <paramref name="chosen"/>
    /// led <paramref name="other"/> on average over the deals that decision looked at, its standard
    /// error and how many deals it rests on; cards alike in play count as one. A card dropped as
    /// clearly behind reads as behind by <see cref="double.PositiveInfinity"/>; null when the
    /// decision looked at no deal or did not weigh one of the two.
    /// </summary>
    public (double lead, double error, int deals)? LastLead(int chosen, int other)
    {
        if (trumpCall || LastSamples == 0) return null;
        int a = CandidateOf(chosen), b = CandidateOf(other);
        if (a < 0 || b < 0) return null;
        if (a == b) return (0, 0, LastSamples);
        if (!active[a]) return null;
        if (!active[b]) return (double.PositiveInfinity, 0, LastSamples);
        var (mean, error, n) = Difference(a, b, sampleLimit);
        return (mean, error, n);
    }

    /// <summary>The choice a card (1..32) is weighed as: the highest card of its suit among the candidates at or above it.</summary>
    private int CandidateOf(int card)
    {
        int bit = card - 1, found = -1;
        for (int c = 0; c < choiceCount; c++)
            if (candidates[c] >> 3 == bit >> 3 && candidates[c] <= bit && (found < 0 || candidates[c] > candidates[found])) found = c;
        return found;
    }

    /// <summary>Standard errors by which a trump call's deals have to favour another suit over the classic rule's.</summary>
    public const double TrumpOverrule = 3;

    /// <summary>How many standard errors choice <paramref name="a"/> leads choice <paramref name="b"/> by over the deals seen (both evaluated on each).</summary>
    private double Advantage(int a, int b)
    {
        var (mean, error, n) = Difference(a, b, sampleLimit);
        if (n < 2) return 0;
        return error == 0 ? (mean > 0 ? double.MaxValue : 0) : mean / error;
    }

    /// <summary>
    /// The weighted mean of choice <paramref name="a"/>'s tokens less choice <paramref name="b"/>'s
    /// over the deals below <paramref name="end"/> looked at for both, its standard error (through
    /// the deals' effective number) and how many deals it rests on.
    /// </summary>
    private (double mean, double error, int n) Difference(int a, int b, int end)
    {
        double sum = 0, squares = 0, weights = 0, weights2 = 0;
        int n = 0;
        for (int i = 0; i < end; i++)
        {
            double w = sampleWeight[i];
            if (!sampleDone[i] || w <= 0) continue;
            double d = results[i * MaxChoices + a] - results[i * MaxChoices + b];
            sum += w * d;
            squares += w * d * d;
            weights += w;
            weights2 += w * w;
            n++;
        }
        if (n == 0) return (0, 0, 0);
        double mean = sum / weights;
        double sd = Math.Sqrt(Math.Max(0, squares / weights - mean * mean));
        return (mean, sd / Math.Sqrt(weights * weights / weights2), n);
    }

    private static SearchControl Reset(SearchControl c, long nodes)
    {
        c.Reset(nodes);
        return c;
    }

    private void PrepareDeals(SeatKnowledge k)
    {
        sampleSeed = seed ^ Fingerprint(k);
        // Everything the deals depend on is set from this knowledge alone, before any of it is read:
        // one object serves several seats and the hint, so nothing may carry over from its last decision.
        useModel = k.ClassicSeats != 0 || (k.ExpertSeats & (1 << k.Chooser)) != 0;
        if (useModel && sampler.Prepare(k, byRules: true) && ListDeals(k, weighted: true)) return;
        // Should the classic seats' plays rule out every deal (they were not classic after all), only their voids count.
        useModel = false;
        if (!sampler.Prepare(k, byRules: false))
            throw new InvalidOperationException($"seat {k.Seat} knows of no deal consistent with the play");
        ListDeals(k, weighted: false);
    }

    /// <summary>
    /// With few deals left, lists them all with their chances, in a random order; false when the
    /// classic seats' plays give every one of them no chance (<paramref name="weighted"/>: they are weighed by those plays).
    /// </summary>
    private bool ListDeals(SeatKnowledge k, bool weighted)
    {
        listed = -1;
        sampleLimit = Math.Min(Budget.MaxSamples, ExpertBudget.MostSamples);
        if (sampler.Deals > ListLimit) return true;
        int n = sampler.Enumerate(dealList);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var hands = dealList.AsSpan(4 * i, 4);
            double w = weighted ? k.ClassicLikelihood(hands) : 1;
            if (w <= 0) continue;
            hands.CopyTo(dealList.AsSpan(4 * kept, 4));
            listWeight[kept++] = w;
        }
        if (kept == 0) return false;
        listRng.Reseed(sampleSeed);
        for (int i = kept - 1; i > 0; i--)
        {
            int j = listRng.Below(i + 1);
            for (int s = 0; s < 4; s++) (dealList[4 * i + s], dealList[4 * j + s]) = (dealList[4 * j + s], dealList[4 * i + s]);
            (listWeight[i], listWeight[j]) = (listWeight[j], listWeight[i]);
        }
        listed = kept;
        sampleLimit = kept;
        return true;
    }

    /// <summary>Rounds of deals until the budget is spent, the table stops it, one choice is left or enough deals were seen; −1 when no deal was looked at.</summary>
    private int Decide(SearchControl control)
    {
        for (int c = 0; c < choiceCount; c++) active[c] = true;
        int activeCount = choiceCount;
        foreach (var w in workers)
        {
            w.Solver.Nodes = 0;
            w.Draws = 0;
            w.Solver.Govern(control);
        }
        Array.Clear(sampleDone, 0, sampleLimit);

        int done = 0;
        int round = Math.Max(Budget.FirstRound, 2 * workers.Length);
        int end = Math.Min(sampleLimit, round);
        int from = 0;
        while (true)
        {
            RunRound(from, end);
            done = 0;
            for (int i = 0; i < end; i++) if (sampleDone[i] && sampleWeight[i] > 0) done++;
            if (end >= sampleLimit || control.Stopped || control.Remaining <= 0) break;
            activeCount = Drop(end);
            if (activeCount == 1) break;
            from = end;
            end = Math.Min(sampleLimit, 2 * end);
        }

        long nodes = 0, draws = 0;
        foreach (var w in workers)
        {
            nodes += w.Solver.Nodes;
            draws += w.Draws;
            w.Solver.Govern(null);
        }
        LastDraws = draws;
        LastNodes = nodes;
        LastSamples = done;
        if (done == 0) return -1;

        int best = Best(end);
        LastExpectedTokens = means[best];
        return best;
    }

    private void RunRound(int from, int to)
    {
        nextSample = from;
        roundEnd = to;
        if (workers.Length == 1)
        {
            WorkerLoop(workers[0]);
            return;
        }
        Parallel.For(0, workers.Length, new ParallelOptions { MaxDegreeOfParallelism = workers.Length }, w => WorkerLoop(workers[w]));
    }

    private void WorkerLoop(Worker w)
    {
        while (true)
        {
            int i = Interlocked.Increment(ref nextSample) - 1;
            if (i >= roundEnd) return;
            if (!Evaluate(w, i)) return;
        }
    }

    /// <summary>One deal, drawn from its own seed, played out for every choice still in the running; false when the search was cut off.</summary>
    private bool Evaluate(Worker w, int i)
    {
        var solver = w.Solver;
        double weight;
        if (listed >= 0)
        {
            dealList.AsSpan(4 * i, 4).CopyTo(w.Hands);
            weight = listWeight[i];
        }
        else
        {
            w.Rng.Reseed(sampleSeed + (ulong)i * 0x9E3779B97F4A7C15UL);
            weight = DrawDeal(w);
            if (weight < 0) return false;
        }
        sampleWeight[i] = weight;
        if (weight <= 0)
        {
            sampleDone[i] = true;
            return true;
        }
        int row = i * MaxChoices;
        if (!trumpCall)
            solver.Load(w.Hands, knowledge.TrumpSuit, leaderIndex, trick.AsSpan(0, trickCount));
        // Choices of one deal mostly end in the same band: each search starts from the last one's.
        int band = 5;
        for (int c = 0; c < choiceCount; c++)
        {
            if (!active[c]) continue;
            int card = -1;
            if (trumpCall) solver.Load(w.Hands, candidates[c], leaderIndex, ReadOnlySpan<int>.Empty);
            else card = candidates[c];
            band = FinalBand(solver, card, trumpCall ? 0 : knowledge.SideTricks, tricksLeft, sideIsEven, band);
            if (solver.Aborted) return false;
            results[row + c] = DealTokens(band, sideChose, knowledge.LastRoundDraw);
        }
        sampleDone[i] = true;
        return true;
    }

    /// <summary>
    /// A deal drawn evenly among those that fit the voids and exclusions, redrawn while the classic
    /// seats' plays give it no chance; its weight is the chance they give it (0 when none drawn had
    /// any). Drawing is charged to the budget: −1 when the budget ran out.
    /// </summary>
    private double DrawDeal(Worker w)
    {
        for (int attempt = 0; attempt < DrawsPerDeal; attempt++)
        {
            w.Draws++;
            if (!w.Solver.Charge(DrawCost)) return -1;
            sampler.Draw(w.Rng, w.Hands);
            if (!useModel) return 1;
            double weight = knowledge.ClassicLikelihood(w.Hands);
            if (weight > 0) return weight;
        }
        return 0;
    }

    /// <summary>
    /// The tricks a side ends the deal with, with best play from the loaded position (after
    /// <paramref name="card"/> when it is ≥ 0), as one of 0, 1, 4, 5 and 8: only the band of
    /// the final tricks scores (none, 1-3, 4, 5-7, all eight), so two or three null-window
    /// searches replace an exact one. <paramref name="sideIsEven"/>: the side of seat indexes 0 and 2.
    /// <paramref name="guess"/>, the band expected, picks which question is asked first; the
    /// answer does not depend on it.
    /// </summary>
    public static int FinalBand(TrickSolver solver, int card, int sideSoFar, int tricksLeft, bool sideIsEven, int guess = 5)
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

        if (guess == 8 && Reaches(8)) return 8;
        if (guess == 0)
        {
            if (!Reaches(1)) return 0;
            if (!Reaches(4)) return 1;
        }
        else if (guess <= 4)
        {
            if (!Reaches(4)) return Reaches(1) ? 1 : 0;
        }
        else
        {
            if (Reaches(5)) return Reaches(8) ? 8 : 5;
            if (Reaches(4)) return 4;
            return Reaches(1) ? 1 : 0;
        }
        // At least 4 is known here.
        if (!Reaches(5)) return 4;
        return Reaches(8) ? 8 : 5;
    }

    /// <summary>Drops the choices clearly behind the best over the deals seen so far; returns how many are left.</summary>
    private int Drop(int end)
    {
        int best = Best(end);
        int left = 0;
        for (int c = 0; c < choiceCount; c++)
        {
            if (!active[c] || c == best) { left += active[c] ? 1 : 0; continue; }
            var (mean, error, n) = Difference(c, best, end);
            if (n >= Budget.FirstRound && mean < 0 && mean + Budget.DropAt * error < 0) active[c] = false;
            else left++;
        }
        return left;
    }

    /// <summary>The choice still in the running with the most tokens on average; between equals the lower card, which keeps the higher.</summary>
    private int Best(int end)
    {
        int best = -1;
        for (int c = 0; c < choiceCount; c++)
        {
            if (!active[c]) continue;
            double sum = 0, weights = 0;
            for (int i = 0; i < end; i++)
            {
                double w = sampleWeight[i];
                if (!sampleDone[i] || w <= 0) continue;
                sum += w * results[i * MaxChoices + c];
                weights += w;
            }
            means[c] = weights == 0 ? double.MinValue : sum / weights;
            if (best < 0 || means[c] > means[best] || (means[c] == means[best] && !trumpCall && (candidates[c] & 7) > (candidates[best] & 7)))
                best = c;
        }
        return best;
    }

    /// <summary>Of the cards alike in play with <paramref name="card"/>, the highest: the one an expert plays, as the others expect.</summary>
    private static int Highest(SeatKnowledge k, int card)
    {
        uint trickCards = 0;
        for (int i = k.PlayCount - k.TrickCount; i < k.PlayCount; i++) trickCards |= 1u << (k.CardAt(i) - 1);
        uint earlier = k.Played & ~trickCards;
        int top = 8 * TableRules.SuitOf(card) + 1;
        for (int v = card - 1; v >= top; v--)
        {
            uint bit = 1u << (v - 1);
            if ((earlier & bit) != 0) continue;
            if ((k.Hand & bit) == 0) break;
            card = v;
        }
        return card;
    }

    /// <summary>With no deal looked at (stopped at once): what the classic rules would play from this hand.</summary>
    private static int FallbackCard(SeatKnowledge k)
    {
        if (k.TrickCount == 0) return ClassicModel.Lead(k.Hand, k.TrumpSuit);
        Span<int> cards = stackalloc int[3];
        int start = k.PlayCount - k.TrickCount, partner = 0;
        for (int i = 0; i < k.TrickCount; i++)
        {
            cards[i] = k.CardAt(start + i);
            if (k.SeatAt(start + i) == SeatKnowledge.PartnerOf(k.Seat)) partner = cards[i];
        }
        return ClassicModel.Follow(k.Hand, cards[..k.TrickCount], partner, k.TrumpSuit);
    }

    private static void FourOf(SeatKnowledge k, Span<int> four)
    {
        int n = 0;
        uint m = k.ChooserFour;
        while (m != 0 && n < 4)
        {
            four[n++] = BitOperations.TrailingZeroCount(m) + 1;
            m &= m - 1;
        }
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

    /// <summary>A hash of what the seat knows, so the same situation draws the same deals.</summary>
    private static ulong Fingerprint(SeatKnowledge k)
    {
        ulong h = 1469598103934665603UL;
        void Mix(ulong x) { h ^= x; h *= 1099511628211UL; h ^= h >> 29; }
        Mix((ulong)k.Seat);
        Mix(k.Hand);
        Mix(k.Played);
        Mix((ulong)(k.TrumpSuit + 8 * k.Chooser));
        Mix((ulong)k.ClassicSeats);
        for (int i = 0; i < k.PlayCount; i++) Mix((ulong)(k.CardAt(i) * 8 + k.SeatAt(i)));
        return h;
    }

    /// <summary>What one thread needs of its own.</summary>
    private sealed class Worker
    {
        public readonly TrickSolver Solver = new();
        public readonly ExpertRandom Rng = new(0);
        public readonly uint[] Hands = new uint[4];
        public readonly uint[] Spare = new uint[4];
        public long Draws;
    }
}
