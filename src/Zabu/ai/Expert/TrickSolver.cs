using System.Numerics;

namespace Zabu.Ai;

/// <summary>
/// Exact play to the end of a deal when all four hands are known: alpha-beta over the remaining
/// cards with cheap move ordering, a transposition table at trick boundaries and equivalent cards
/// (neighbours in one hand with no live card between them) tried once. Cards are bit indexes
/// 0..31 (card value − 1), so a hand is a <see cref="uint"/>; seats are indexes 0..3 and the value
/// is always the tricks taken by seat indexes 0 and 2 from the loaded position on, the trick in
/// progress included. Everything is preallocated: a search allocates nothing.
/// </summary>
public sealed class TrickSolver
{
    private const int TableBits = 15;
    private const int TableMask = (1 << TableBits) - 1;
    private const int MaxPly = 32;

    private struct Entry
    {
        public ulong Key, Key2;
        public int Generation;
        public sbyte Lower, Upper;
    }

    private readonly Entry[] table = new Entry[1 << TableBits];
    private int generation;

    private readonly uint[] hands = new uint[4];
    private readonly int[] playCard = new int[MaxPly + 4];
    private readonly int[] playSeat = new int[MaxPly + 4];
    private readonly int[] moves = new int[(MaxPly + 4) * 8];
    private readonly int[] scores = new int[8];
    private uint trumpMask;
    /// <summary>The cards not yet in a finished trick: the four hands and the trick under way.</summary>
    private uint outMask;
    private int leader;
    private int trickCount;
    private int ply;

    /// <summary>Positions visited since the counter was last cleared; a measure of work that does not depend on the clock.</summary>
    public long Nodes;

    private long nodeLimit = long.MaxValue;
    private SearchControl? control;

    /// <summary>
    /// Set when a search ran out of positions or was told to stop: its answer means nothing and
    /// nothing of it was stored. Cleared by <see cref="Load"/>.
    /// </summary>
    public bool Aborted { get; private set; }

    /// <summary>Searches from now on draw their positions from <paramref name="searchControl"/> (null: no limit).</summary>
    public void Govern(SearchControl? searchControl)
    {
        control = searchControl;
        nodeLimit = searchControl == null ? long.MaxValue : Nodes;
    }

    /// <summary>The seat index whose card is next.</summary>
    public int ToMove => (leader + trickCount) & 3;

    /// <summary>Cards still in the four hands.</summary>
    public uint LiveCards => hands[0] | hands[1] | hands[2] | hands[3];

    public static uint SuitMask(int suit) => 0xFFu << (8 * suit);

    /// <summary>
    /// Loads a position: the four hands, the trump suit, the seat that led the trick in progress and
    /// the cards of that trick in the order played (bit indexes). A new deal forgets earlier entries
    /// of the transposition table; positions of the same deal keep sharing them.
    /// </summary>
    public void Load(ReadOnlySpan<uint> handMasks, int trumpSuit, int trickLeader, ReadOnlySpan<int> trickSoFar, bool sameDeal = false)
    {
        for (int i = 0; i < 4; i++) hands[i] = handMasks[i];
        trumpMask = SuitMask(trumpSuit);
        leader = trickLeader;
        trickCount = trickSoFar.Length;
        ply = trickCount;
        outMask = hands[0] | hands[1] | hands[2] | hands[3];
        for (int k = 0; k < trickCount; k++)
        {
            playCard[k] = trickSoFar[k];
            playSeat[k] = (trickLeader + k) & 3;
            outMask |= 1u << trickSoFar[k];
        }
        if (!sameDeal)
            generation++;
        Aborted = false;
    }

    /// <summary>The value of the loaded position with best play by all.</summary>
    public int Solve() => Search(-1, 9);

    /// <summary>The value of the loaded position after the seat to move plays <paramref name="card"/>, with best play after it.</summary>
    public int SolveAfter(int card)
    {
        int p = ToMove;
        return PlayAndSearch(p, card, -1, 9);
    }

    /// <summary>
    /// Whether seat indexes 0 and 2 take at least <paramref name="target"/> of the remaining
    /// tricks with best play: one search with a null window, much cheaper than the exact value.
    /// With <paramref name="card"/> ≥ 0 the seat to move plays it first.
    /// </summary>
    public bool AtLeast(int target, int card = -1)
    {
        int v = card < 0 ? Search(target - 1, target) : PlayAndSearch(ToMove, card, target - 1, target);
        return v >= target;
    }

    /// <summary>Whether the seat to move may play the card: follow the suit led when it can.</summary>
    public bool IsLegal(int card)
    {
        uint h = hands[ToMove];
        if ((h & (1u << card)) == 0) return false;
        if (trickCount == 0) return true;
        uint lead = SuitMask(playCard[ply - trickCount] >> 3);
        return (h & lead) == 0 || (lead & (1u << card)) != 0;
    }

    /// <summary>The seat index that wins four cards played in order from <paramref name="first"/>.</summary>
    public static int TrickWinner(ReadOnlySpan<int> cards, int first, uint trumpMask)
    {
        uint all = 0;
        for (int k = 0; k < 4; k++) all |= 1u << cards[k];
        uint trumps = all & trumpMask;
        int best = BitOperations.TrailingZeroCount(trumps != 0 ? trumps : all & SuitMask(cards[0] >> 3));
        for (int k = 0; k < 4; k++)
            if (cards[k] == best) return (first + k) & 3;
        return first;
    }

    private int PlayAndSearch(int p, int card, int alpha, int beta)
    {
        uint bit = 1u << card;
        hands[p] &= ~bit;
        playCard[ply] = card;
        playSeat[ply] = p;
        ply++;
        int v;
        if (trickCount == 3)
        {
            int start = ply - 4;
            uint all = (1u << playCard[start]) | (1u << playCard[start + 1]) | (1u << playCard[start + 2]) | bit;
            uint trumps = all & trumpMask;
            int best = BitOperations.TrailingZeroCount(trumps != 0 ? trumps : all & SuitMask(playCard[start] >> 3));
            int winner = playSeat[start];
            for (int k = start; k < ply; k++)
                if (playCard[k] == best) { winner = playSeat[k]; break; }
            int won = (winner & 1) == 0 ? 1 : 0;
            int savedLeader = leader;
            leader = winner;
            trickCount = 0;
            outMask &= ~all;
            v = won + Search(alpha - won, beta - won);
            outMask |= all;
            trickCount = 3;
            leader = savedLeader;
        }
        else
        {
            trickCount++;
            v = Search(alpha, beta);
            trickCount--;
        }
        ply--;
        hands[p] |= bit;
        return v;
    }

    private int Search(int alpha, int beta)
    {
        if (++Nodes >= nodeLimit && !MoreNodes())
        {
            Aborted = true;
            return 0;
        }
        int slot = 0;
        ulong key = 0, key2 = 0;
        int remaining = 0;
        int alphaIn = alpha, betaIn = beta;
        if (trickCount == 0)
        {
            uint all = outMask;
            if (all == 0) return 0;
            int rem = BitOperations.PopCount(all) >> 2;
            if (rem == 1) return LastTrick();
            remaining = rem;

            int lower = 0, upper = rem;
            SureTricks(all, rem, ref lower, ref upper);
            if (lower >= beta) return lower;
            if (upper <= alpha) return upper;
            key = ShapeKey(0, 1) | ((ulong)leader << 56);
            key2 = ShapeKey(2, 3);
            slot = (int)(((key ^ (key2 * 0xC2B2AE3D27D4EB4FUL)) * 0x9E3779B97F4A7C15UL) >> (64 - TableBits)) & TableMask;
            ref Entry e = ref table[slot];
            if (e.Generation == generation && e.Key == key && e.Key2 == key2)
            {
                lower = Math.Max(lower, e.Lower);
                upper = Math.Min(upper, e.Upper);
            }
            if (lower >= beta) return lower;
            if (upper <= alpha) return upper;
            if (lower == upper) return lower;
            if (lower > alpha) alpha = lower;
            if (upper < beta) beta = upper;
            alphaIn = alpha;
            betaIn = beta;
        }

        int p = (leader + trickCount) & 3;
        int n = GenerateMoves(p);
        int baseIndex = ply * 8;
        bool max = (p & 1) == 0;
        int best = max ? -1 : 99;
        for (int i = 0; i < n; i++)
        {
            int v = PlayAndSearch(p, moves[baseIndex + i], alpha, beta);
            if (Aborted) return 0;
            if (max)
            {
                if (v > best) best = v;
                if (best > alpha) alpha = best;
            }
            else
            {
                if (v < best) best = v;
                if (best < beta) beta = best;
            }
            if (alpha >= beta) break;
        }

        if (trickCount == 0)
        {
            ref Entry e = ref table[slot];
            sbyte lower = 0, upper = (sbyte)remaining;
            if (e.Generation == generation && e.Key == key && e.Key2 == key2)
            {
                lower = e.Lower;
                upper = e.Upper;
            }
            if (best <= alphaIn) upper = (sbyte)Math.Min(upper, best);
            else if (best >= betaIn) lower = (sbyte)Math.Max(lower, best);
            else lower = upper = (sbyte)best;
            e.Key = key;
            e.Key2 = key2;
            e.Generation = generation;
            e.Lower = lower;
            e.Upper = upper;
        }
        return best;
    }

    /// <summary>Counts work done outside the search (drawing deals) against the budget; false when the budget is spent.</summary>
    public bool Charge(int nodes)
    {
        Nodes += nodes;
        if (Nodes < nodeLimit || MoreNodes()) return true;
        Aborted = true;
        return false;
    }

    /// <summary>
    /// Bounds at the start of a trick from tricks a side cannot be kept from. Every trump at the
    /// top of those still out wins the trick it falls in, and one seat's cards fall in different
    /// tricks: so a side whose seat holds the top k trumps takes at least k. The leader can also
    /// cash its top cards (<see cref="Cashable"/>), or first lead to its partner's top card of a
    /// suit and have the partner cash its own.
    /// </summary>
    private void SureTricks(uint all, int rem, ref int lower, ref int upper)
    {
        uint trumps = all & trumpMask;
        int owner = -1, ownerRun = 0;
        if (trumps != 0)
        {
            int top = BitOperations.TrailingZeroCount(trumps);
            owner = 0;
            while ((hands[owner] & (1u << top)) == 0) owner++;
            // The run of top trumps in the owner's own hand.
            ownerRun = TopRun(trumps, hands[owner]);
            if (owner != leader && owner != ((leader + 2) & 3))
            {
                if ((owner & 1) == 0) lower = Math.Max(lower, ownerRun);
                else upper = Math.Min(upper, rem - ownerRun);
            }
        }

        int partner = (leader + 2) & 3;
        int cash = Cashable(leader, all, owner == leader ? ownerRun : 0);
        if (owner == partner) cash = Math.Max(cash, ownerRun);
        // A way over to the partner: a suit the leader holds whose top card is the partner's, led without an opponent trumping it.
        uint lead = hands[leader], mate = hands[partner];
        uint oppA = hands[(leader + 1) & 3], oppB = hands[(leader + 3) & 3];
        for (int suit = 0; suit < 4 && cash < rem; suit++)
        {
            uint m = SuitMask(suit);
            uint live = all & m;
            if ((lead & live) == 0 || (mate & (1u << BitOperations.TrailingZeroCount(live))) == 0) continue;
            if ((m & trumpMask) == 0 && (((oppA & trumpMask) != 0 && (oppA & m) == 0) || ((oppB & trumpMask) != 0 && (oppB & m) == 0))) continue;
            cash = Math.Max(cash, Cashable(partner, all, owner == partner ? ownerRun : 0));
            break;
        }
        cash = Math.Min(cash, rem);
        if ((leader & 1) == 0) lower = Math.Max(lower, cash);
        else upper = Math.Min(upper, rem - cash);
    }

    /// <summary>
    /// Tricks <paramref name="seat"/>, on lead, cashes whatever the others do: its top cards of a
    /// suit as long as no opponent can trump them (an opponent with trumps must follow as long as
    /// it holds the suit, which leaves its other suits as they were, so the suits can be cashed
    /// one after another), its top trumps last. Holding the top trumps, at least as many as any
    /// opponent has trumps, it draws them first and cashes everything on top.
    /// </summary>
    private int Cashable(int seat, uint all, int topTrumps)
    {
        uint own = hands[seat];
        uint oppA = hands[(seat + 1) & 3], oppB = hands[(seat + 3) & 3];
        bool ruffA = (oppA & trumpMask) != 0, ruffB = (oppB & trumpMask) != 0;
        bool drawn = topTrumps >= Math.Max(BitOperations.PopCount(oppA & trumpMask), BitOperations.PopCount(oppB & trumpMask));
        int cash = topTrumps;
        for (int suit = 0; suit < 4; suit++)
        {
            uint m = SuitMask(suit);
            if ((m & trumpMask) != 0) continue;
            uint live = all & m;
            if ((own & live) == 0) continue;
            int run = TopRun(live, own);
            if (!drawn)
            {
                if (ruffA) run = Math.Min(run, BitOperations.PopCount(oppA & m));
                if (ruffB) run = Math.Min(run, BitOperations.PopCount(oppB & m));
            }
            cash += run;
        }
        return cash;
    }

    /// <summary>How many of the highest cards of <paramref name="live"/> (one suit), unbroken, are in <paramref name="held"/>.</summary>
    private static int TopRun(uint live, uint held)
    {
        uint gap = live & ~held;
        return BitOperations.PopCount(gap == 0 ? live : live & ((gap & (0u - gap)) - 1));
    }

    /// <summary>
    /// Two suits of the position by who holds each of their cards still out, highest first: the
    /// same for positions that differ only in which lower cards have gone, which play alike.
    /// </summary>
    private ulong ShapeKey(int suitA, int suitB) => SuitShape(suitA) | (SuitShape(suitB) << 28);

    /// <summary>For each of hands 1..3, which of the suit's cards still out it holds, counted among those cards only; and how many are out.</summary>
    private ulong SuitShape(int suit)
    {
        int shift = 8 * suit;
        uint h1 = (hands[1] >> shift) & 0xFF, h2 = (hands[2] >> shift) & 0xFF, h3 = (hands[3] >> shift) & 0xFF;
        uint live = ((hands[0] >> shift) & 0xFF) | h1 | h2 | h3;
        int row = (int)live << 8;
        return Compress[row | (int)h1] | ((ulong)Compress[row | (int)h2] << 8) | ((ulong)Compress[row | (int)h3] << 16)
            | ((ulong)BitOperations.PopCount(live) << 24);
    }

    /// <summary>Compress[live · 256 + held]: the bits of <c>held</c> at the places of <c>live</c>'s bits, packed from the lowest.</summary>
    private static readonly byte[] Compress = MakeCompress();

    private static byte[] MakeCompress()
    {
        var table = new byte[256 * 256];
        for (int live = 0; live < 256; live++)
            for (int held = 0; held < 256; held++)
            {
                int packed = 0, at = 0;
                for (int b = 0; b < 8; b++)
                {
                    if ((live & (1 << b)) == 0) continue;
                    if ((held & (1 << b)) != 0) packed |= 1 << at;
                    at++;
                }
                table[(live << 8) | held] = (byte)packed;
            }
        return table;
    }

    private bool MoreNodes()
    {
        if (control == null) return true;
        long granted = control.Grant();
        if (granted == 0) return false;
        nodeLimit = Nodes + granted;
        return true;
    }

    /// <summary>One card left in each hand: the trick plays itself.</summary>
    private int LastTrick()
    {
        uint all = 0;
        int leadCard = BitOperations.TrailingZeroCount(hands[leader]);
        for (int i = 0; i < 4; i++) all |= hands[i];
        uint trumps = all & trumpMask;
        uint win = trumps != 0 ? trumps : all & SuitMask(leadCard >> 3);
        uint bit = 1u << BitOperations.TrailingZeroCount(win);
        for (int i = 0; i < 4; i++)
            if ((hands[i] & bit) != 0) return (i & 1) == 0 ? 1 : 0;
        return 0;
    }

    /// <summary>Fills the move list of the current ply, one card per run of equivalent cards, best guesses first.</summary>
    private int GenerateMoves(int p)
    {
        uint h = hands[p];
        uint legal = h;
        int start = ply - trickCount;
        uint leadMask = 0;
        if (trickCount > 0)
        {
            leadMask = SuitMask(playCard[start] >> 3);
            if ((h & leadMask) != 0) legal = h & leadMask;
        }

        uint live = outMask;

        // The card winning so far and whether it is the partner's.
        int winCard = -1;
        bool partnerWinning = false;
        if (trickCount > 0)
        {
            uint inTrick = 0;
            for (int k = start; k < ply; k++) inTrick |= 1u << playCard[k];
            uint trumps = inTrick & trumpMask;
            winCard = BitOperations.TrailingZeroCount(trumps != 0 ? trumps : inTrick & leadMask);
            for (int k = start; k < ply; k++)
                if (playCard[k] == winCard) { partnerWinning = ((playSeat[k] ^ p) & 1) == 0; break; }
        }

        int n = 0;
        int baseIndex = ply * 8;
        uint rest = legal;
        while (rest != 0)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            uint suit = SuitMask(c >> 3);
            uint above = live & suit & ((1u << c) - 1);
            // The next higher live card is this hand's own: the two are the same card for play.
            if (above != 0 && (h & (1u << (31 - BitOperations.LeadingZeroCount(above)))) != 0)
                continue;

            int rank = c & 7;
            bool trump = (trumpMask & (1u << c)) != 0;
            int score;
            if (trickCount == 0)
            {
                bool master = above == 0;
                score = master ? (trump ? 60 : 80) - rank : 20 + rank - (trump ? 10 : 0);
            }
            else
            {
                bool beats = trump
                    ? (trumpMask & (1u << winCard)) == 0 || c < winCard
                    : (suit & (1u << winCard)) != 0 && c < winCard;
                if (partnerWinning)
                    score = trump ? -rank : 30 + rank;
                else if (beats)
                    score = 50 + rank;
                else
                    score = 10 + rank - (trump ? 20 : 0);
            }

            int at = n++;
            while (at > 0 && scores[at - 1] < score)
            {
                scores[at] = scores[at - 1];
                moves[baseIndex + at] = moves[baseIndex + at - 1];
                at--;
            }
            scores[at] = score;
            moves[baseIndex + at] = c;
        }
        return n;
    }
}
