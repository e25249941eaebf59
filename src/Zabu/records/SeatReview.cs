using System.Numerics;
using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Records;

/// <summary>
/// One card of a finished deal judged from the seat that played it, with only what that seat
/// could see then: over deals that fit its knowledge (drawn as the expert draws them), each
/// solved exactly, the side's tokens and tricks at the deal's end after each card it could play.
/// </summary>
public readonly record struct SeatVerdict(
    int Trick, int Seat, int Card,
    /// <summary>The card gave its side clearly less on average than the best card: beyond the sampling noise and not a sliver.</summary>
    bool Marked,
    /// <summary>Tokens and tricks a deal the card was behind the best card by on average (0 for the best card itself).</summary>
    double TokensBehind, double TricksBehind,
    /// <summary>Cards as good as the best (not clearly behind it), the best first; empty for a card the seat had to play.</summary>
    int[] Best,
    /// <summary>The card was the hint's, and the hint's own deals did not find it clearly behind.</summary>
    bool Hinted,
    /// <summary>Deals the judgement rests on.</summary>
    int Deals,
    /// <summary>The standard error of <see cref="TokensBehind"/>: the sampling noise it carries.</summary>
    double Error = 0)
{
    public bool OurSide => (Seat & 1) == 0;
}

/// <summary>A hint the seat was given before one of its cards: the card, and how its own deals weighed it against the others.</summary>
public sealed record HintRecord(int PlayIndex, int Card, Func<int, (double lead, double error, int deals)?> LeadOver);

/// <summary>
/// A finished deal judged card by card from each seat's own view. Seat masks say which seats
/// were known to play by the classic rules or as experts (bit s for seat s), as the table told
/// its seats; what those plays say about the hands weighs the deals as it weighs the expert's.
/// A card is marked only when it is behind the best by at least <see cref="MinTokens"/> on
/// average and by more than <see cref="Noise"/> standard errors of the difference.
/// </summary>
public sealed class SeatReview
{
    /// <summary>Deals drawn for one card when more than <see cref="ListUpTo"/> fit: enough to tell half a trick from nothing.</summary>
    public const int DrawnDeals = 192;

    /// <summary>With at most this many deals fitting, every one of them is solved.</summary>
    public const int ListUpTo = 1024;

    /// <summary>Standard errors a card's shortfall must exceed to be marked.</summary>
    public const double Noise = 3.0;

    /// <summary>The least shortfall in tokens a deal that is marked: a sliver is not a mistake.</summary>
    public const double MinTokens = 0.05;

    /// <summary>Draws at most for one deal the plays give a chance.</summary>
    private const int Redraws = 256;

    public DealRecord Deal { get; }
    /// <summary>The 32 cards in the order they were played.</summary>
    public IReadOnlyList<SeatVerdict> Cards { get; }

    private SeatReview(DealRecord deal, SeatVerdict[] cards)
    {
        Deal = deal;
        Cards = cards;
    }

    public SeatVerdict VerdictOf(int trick, int seat) => Cards.First(c => c.Trick == trick && c.Seat == seat);

    /// <summary>
    /// Judges a whole deal from each seat's view; null when the record is not a whole deal that
    /// replays by the rules. <paramref name="hints"/>: the hints given before cards of this deal.
    /// </summary>
    public static SeatReview? Score(DealRecord deal, int classicSeats = 0, int expertSeats = 0, IReadOnlyList<HintRecord>? hints = null, CancellationToken cancel = default)
    {
        if (!deal.IsComplete || deal.Trump is < 0 or > 3) return null;
        var plays = new List<(int seat, int card)>(32);
        int leader = deal.Tricks[0].Leader;
        uint all = 0;
        var dealt = new uint[4];
        for (int i = 0; i < 4; i++)
        {
            foreach (int c in deal.Hands[i])
            {
                if (!TableRules.IsCard(c)) return null;
                dealt[i] |= 1u << (c - 1);
            }
            all |= dealt[i];
            if (BitOperations.PopCount(dealt[i]) != 8) return null;
        }
        if (all != uint.MaxValue) return null;
        foreach (var t in deal.Tricks)
        {
            if (t.Leader != leader) return null;
            for (int p = 0; p < 4; p++)
            {
                int seat = (leader + p) & 3;
                plays.Add((seat + 1, t.Cards[seat]));
            }
            leader = t.Winner;
        }

        var judge = new Judge(deal, classicSeats, expertSeats);
        var verdicts = new SeatVerdict[32];
        for (int i = 0; i < 32; i++)
        {
            cancel.ThrowIfCancellationRequested();
            var hint = hints?.FirstOrDefault(h => h.PlayIndex == i);
            var v = judge.Card(dealt, plays, i, hint);
            if (v == null) return null;
            verdicts[i] = v.Value;
        }
        return new SeatReview(deal, verdicts);
    }

    /// <summary>The work for one deal: one sampler and solver, reused card after card.</summary>
    private sealed class Judge(DealRecord deal, int classicSeats, int expertSeats)
    {
        private readonly DealSampler sampler = new();
        private readonly TrickSolver solver = new();
        private readonly uint[] list = new uint[ListUpTo * 4];
        private readonly uint[] hands = new uint[4];
        private readonly int[] trick = new int[4];

        public SeatVerdict? Card(uint[] dealt, List<(int seat, int card)> plays, int index, HintRecord? hint)
        {
            var (seat, card) = plays[index];
            var k = new SeatKnowledge();
            k.BeginDeal(seat, Slots(dealt[seat - 1]), deal.Trump, deal.Chooser, deal.DrawCarried, classicSeats, expertSeats);
            for (int i = 0; i < index; i++) k.NotePlay(plays[i].seat, plays[i].card);
            uint legal = k.LegalCards();
            if ((legal & (1u << (card - 1))) == 0) return null;
            int trickNo = index / 4;
            if (BitOperations.PopCount(legal) == 1) return new SeatVerdict(trickNo, seat - 1, card, false, 0, 0, [], false, 0);

            // Cards alike in play (nothing still out or on the table between them) score alike: one stands for each run.
            var choices = Choices(k, legal);
            int n = choices.Count;
            var sumTok = new double[n];
            var sumTr = new double[n];
            var tok = new double[n];
            var tr = new double[n];
            // Paired differences against every other choice, for the noise of each comparison.
            var dSum = new double[n, n];
            var dSq = new double[n, n];
            double weights = 0, weights2 = 0;
            int deals = 0;

            int start = k.PlayCount - k.TrickCount;
            for (int i = 0; i < k.TrickCount; i++) trick[i] = k.CardAt(start + i) - 1;
            bool even = ((seat - 1) & 1) == 0;
            bool sideChose = TableRules.IsOurTeam(deal.Chooser) == TableRules.IsOurTeam(seat);
            int left = TableRules.HandSize - k.PlayCount / 4;
            int soFar = k.SideTricks;

            void Add(ReadOnlySpan<uint> h, double w)
            {
                solver.Load(h, deal.Trump, k.TrickCount == 0 ? seat - 1 : k.Leader - 1, trick.AsSpan(0, k.TrickCount));
                for (int c = 0; c < n; c++)
                {
                    int ours = solver.SolveAfter(choices[c][0] - 1);
                    int side = soFar + (even ? ours : left - ours);
                    tr[c] = side;
                    tok[c] = ExpertPlayer.DealTokens(side, sideChose, deal.DrawCarried);
                }
                for (int a = 0; a < n; a++)
                {
                    sumTok[a] += w * tok[a];
                    sumTr[a] += w * tr[a];
                    for (int b = 0; b < n; b++)
                    {
                        double d = tok[a] - tok[b];
                        dSum[a, b] += w * d;
                        dSq[a, b] += w * d * d;
                    }
                }
                weights += w;
                weights2 += w * w;
                deals++;
            }

            bool model = k.ClassicSeats != 0 || (k.ExpertSeats & (1 << k.Chooser)) != 0;
            var rng = new ExpertRandom(Seed(k));
            if (!Sample(k, model, rng, Add) && !Sample(k, false, rng, Add)) return null;

            int best = 0;
            for (int c = 1; c < n; c++)
                if (sumTok[c] > sumTok[best] || (sumTok[c] == sumTok[best] && sumTr[c] > sumTr[best])) best = c;
            double effective = weights * weights / weights2;
            double ErrorOf(int a, int b)
            {
                double mean = dSum[b, a] / weights;
                return Math.Sqrt(Math.Max(0, dSq[b, a] / weights - mean * mean)) / Math.Sqrt(effective);
            }
            bool Behind(int a, int b, out double mean)
            {
                mean = dSum[b, a] / weights;
                return mean >= MinTokens && mean > Noise * ErrorOf(a, b);
            }
            var named = Enumerable.Range(0, n).Where(c => c == best || !Behind(c, best, out _))
                .OrderByDescending(c => sumTok[c]).ThenByDescending(c => sumTr[c]).ThenBy(c => choices[c][0])
                .SelectMany(c => choices[c]).ToArray();
            int mine = choices.FindIndex(run => run.Contains(card));
            bool marked = mine != best && Behind(mine, best, out _);
            bool hinted = false;
            if (hint != null && choices[mine].Contains(hint.Card))
            {
                // The hint's card stands unless the hint's own deals put it clearly behind the card found best here.
                var lead = hint.LeadOver(choices[best][0]);
                hinted = lead is not { } l || !(l.lead < 0 && -l.lead > Noise * l.error && -l.lead >= MinTokens);
                if (hinted) marked = false;
            }
            return new SeatVerdict(trickNo, seat - 1, card, marked,
                (sumTok[best] - sumTok[mine]) / weights, (sumTr[best] - sumTr[mine]) / weights, named, hinted, deals, ErrorOf(mine, best));
        }

        /// <summary>Every fitting deal when few fit, else <see cref="DrawnDeals"/> drawn; false when none fits (or none the plays allow).</summary>
        private bool Sample(SeatKnowledge k, bool model, ExpertRandom rng, Action<ReadOnlySpan<uint>, double> add)
        {
            if (!sampler.Prepare(k, byRules: model)) return false;
            bool any = false;
            if (sampler.Deals <= ListUpTo)
            {
                int count = sampler.Enumerate(list);
                for (int i = 0; i < count; i++)
                {
                    var h = list.AsSpan(4 * i, 4);
                    double w = model ? k.ClassicLikelihood(h) : 1;
                    if (w <= 0) continue;
                    add(h, w);
                    any = true;
                }
                return any;
            }
            for (int d = 0; d < DrawnDeals; d++)
            {
                for (int attempt = 0; attempt < Redraws; attempt++)
                {
                    sampler.Draw(rng, hands);
                    double w = model ? k.ClassicLikelihood(hands) : 1;
                    if (w <= 0) continue;
                    add(hands, w);
                    any = true;
                    break;
                }
            }
            return any;
        }
    }

    /// <summary>The legal cards in runs of cards alike in play, each run highest first.</summary>
    private static List<int[]> Choices(SeatKnowledge k, uint legal)
    {
        uint trickCards = 0;
        for (int i = k.PlayCount - k.TrickCount; i < k.PlayCount; i++) trickCards |= 1u << (k.CardAt(i) - 1);
        uint others = ~(k.Hand | k.Played) | trickCards;
        var runs = new List<int[]>();
        var run = new List<int>();
        int previous = -1;
        for (uint rest = legal; rest != 0; rest &= rest - 1)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            bool alike = previous >= 0 && previous >> 3 == c >> 3 && (((1u << c) - 1) & ~((2u << previous) - 1) & others) == 0;
            if (!alike && run.Count > 0)
            {
                runs.Add(run.ToArray());
                run.Clear();
            }
            run.Add(c + 1);
            previous = c;
        }
        runs.Add(run.ToArray());
        return runs;
    }

    private static int[] Slots(uint mask)
    {
        var s = new int[BitOperations.PopCount(mask)];
        int n = 0;
        for (uint rest = mask; rest != 0; rest &= rest - 1) s[n++] = BitOperations.TrailingZeroCount(rest) + 1;
        return s;
    }

    /// <summary>The same position always draws the same deals, so a review reads the same each time.</summary>
    private static ulong Seed(SeatKnowledge k)
    {
        ulong h = 0xCBF29CE484222325UL;
        void Mix(ulong x) { h ^= x; h *= 0x100000001B3UL; h ^= h >> 31; }
        Mix((ulong)k.Seat);
        Mix(k.Hand);
        Mix((ulong)(k.TrumpSuit + 8 * k.Chooser));
        for (int i = 0; i < k.PlayCount; i++) Mix((ulong)(k.CardAt(i) * 8 + k.SeatAt(i)));
        return h;
    }
}
