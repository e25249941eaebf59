using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// The expert's trump calls, worked out ahead of time: for every four cards a chooser can see,
/// the suit whose deals played out exactly gave the chooser's side the most tokens on average
/// over many deals drawn evenly from the 28 cards it cannot see (made by the arena's
/// <c>--make-trump-book</c>). Suits are alike but for their cards, so the four cards are kept by
/// their suits' holdings in a fixed order (<see cref="Shape"/>); where the classic rule's suit
/// is as good as the book's, or the deals did not clearly tell them apart, the classic suit is
/// the call. The book is read once from the assembly and spread over every set of four cards.
/// </summary>
public static class TrumpBook
{
    /// <summary>The book as stored: a line per shape, "shape call call" in hex, the calls without and after a drawn deal.</summary>
    public const string ResourceName = "Zabu.Ai.TrumpBook.txt";

    private const int Sets = 35960; // four cards of 32
    private static readonly int[,] Choose = Binomials();
    private static readonly byte[]? calls = Load();

    /// <summary>Whether the book was found; without it the expert searches its trump calls.</summary>
    public static bool Available => calls != null;

    /// <summary>The book's call for four cards (values 1..32), −1 without a book.</summary>
    public static int Call(ReadOnlySpan<int> four, bool lastRoundDraw)
    {
        if (calls == null) return -1;
        uint mask = 0;
        foreach (int v in four) mask |= 1u << (v - 1);
        return calls[2 * IndexOf(mask) + (lastRoundDraw ? 1 : 0)];
    }

    /// <summary>
    /// The chance that an expert chooser dealt <paramref name="hand"/> (eight cards) calls
    /// <paramref name="suit"/>: its first four cards are any four of the eight, alike. −1 without a book.
    /// </summary>
    public static double CallChance(uint hand, int suit, bool lastRoundDraw)
    {
        if (calls == null) return -1;
        if (BitOperations.PopCount(hand) != TableRules.HandSize) throw new ArgumentException("a dealt hand of eight cards", nameof(hand));
        Span<int> held = stackalloc int[8];
        int n = 0;
        for (uint rest = hand; rest != 0; rest &= rest - 1) held[n++] = BitOperations.TrailingZeroCount(rest);
        int hits = 0, draw = lastRoundDraw ? 1 : 0;
        for (int a = 0; a < 8; a++)
            for (int b = a + 1; b < 8; b++)
                for (int c = b + 1; c < 8; c++)
                    for (int d = c + 1; d < 8; d++)
                        if (calls[2 * Index(held[a], held[b], held[c], held[d]) + draw] == suit) hits++;
        return hits / 70.0;
    }

    /// <summary>
    /// The holdings of four cards' suits (card mask), each as a byte, largest first (more cards,
    /// then the higher mask), packed into one number; <paramref name="suitAt"/>[i] is the suit
    /// that holds the i-th. Four cards with the same shape are one another with the suits renamed.
    /// </summary>
    public static uint Shape(uint mask, Span<int> suitAt)
    {
        Span<int> order = stackalloc int[4];
        for (int s = 0; s < 4; s++) order[s] = s;
        // Four items: a small insertion sort, largest holding first, the lower suit first between equals.
        for (int i = 1; i < 4; i++)
            for (int j = i; j > 0 && Rank(mask, order[j]) > Rank(mask, order[j - 1]); j--)
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
        uint shape = 0;
        for (int i = 0; i < 4; i++)
        {
            suitAt[i] = order[i];
            shape = (shape << 8) | Holding(mask, order[i]);
        }
        return shape;
    }

    /// <summary>The cards of a shape with its suits in order: the i-th holding in suit i.</summary>
    public static uint MaskOfShape(uint shape)
    {
        uint mask = 0;
        for (int i = 0; i < 4; i++) mask |= ((shape >> (8 * (3 - i))) & 0xFF) << (8 * i);
        return mask;
    }

    /// <summary>Every shape four cards can have, each once, in ascending order, with how many sets of four cards have it.</summary>
    public static SortedDictionary<uint, int> AllShapes()
    {
        var shapes = new SortedDictionary<uint, int>();
        var suitAt = new int[4];
        foreach (var (a, b, c, d) in AllSets())
        {
            uint shape = Shape((1u << a) | (1u << b) | (1u << c) | (1u << d), suitAt);
            shapes[shape] = shapes.GetValueOrDefault(shape) + 1;
        }
        return shapes;
    }

    /// <summary>The book's text: one line per shape with its two calls (the i-th holding's suit as i).</summary>
    public static string Format(IEnumerable<(uint shape, int call, int callAfterDraw)> entries) =>
        string.Concat(entries.Select(e => $"{e.shape:x8} {e.call} {e.callAfterDraw}\n"));

    /// <summary>
    /// The calls for every set of four cards from the book's text; null when a line is not well
    /// formed, a shape is missing or a call names a suit the four cards do not hold.
    /// </summary>
    public static byte[]? Parse(string text) => Parse(text, out _);

    /// <summary>As <see cref="Parse(string)"/>, saying why a book is refused.</summary>
    public static byte[]? Parse(string text, out string? why)
    {
        why = null;
        var byShape = new Dictionary<uint, (int, int)>();
        int number = 0;
        foreach (var line in text.Split('\n', StringSplitOptions.TrimEntries))
        {
            number++;
            if (line.Length == 0) continue;
            var parts = line.Split(' ');
            if (parts.Length != 3 || !uint.TryParse(parts[0], System.Globalization.NumberStyles.HexNumber, null, out uint shape)
                || !int.TryParse(parts[1], out int call) || !int.TryParse(parts[2], out int afterDraw))
            {
                why = $"line {number} is not a shape and two calls";
                return null;
            }
            byShape[shape] = (call, afterDraw);
        }
        var result = new byte[2 * Sets];
        var suitAt = new int[4];
        foreach (var (a, b, c, d) in AllSets())
        {
            uint mask = (1u << a) | (1u << b) | (1u << c) | (1u << d);
            uint shape = Shape(mask, suitAt);
            if (!byShape.TryGetValue(shape, out var entry)) { why = $"shape {shape:x8} is missing"; return null; }
            int classic = ClassicModel.Call([a + 1, b + 1, c + 1, d + 1]);
            int i = Index(a, b, c, d);
            for (int draw = 0; draw < 2; draw++)
            {
                int at = draw == 0 ? entry.Item1 : entry.Item2;
                if (at is < 0 or > 3 || Holding(mask, suitAt[at]) == 0) { why = $"shape {shape:x8} calls a suit its cards do not hold"; return null; }
                int suit = suitAt[at];
                // Of suits holding alike, the classic rule's own.
                if (Holding(mask, classic) == Holding(mask, suit)) suit = classic;
                result[2 * i + draw] = (byte)suit;
            }
        }
        return result;
    }

    /// <summary>Every set of four card indexes, a &lt; b &lt; c &lt; d.</summary>
    private static IEnumerable<(int a, int b, int c, int d)> AllSets()
    {
        for (int d = 3; d < 32; d++)
            for (int c = 2; c < d; c++)
                for (int b = 1; b < c; b++)
                    for (int a = 0; a < b; a++)
                        yield return (a, b, c, d);
    }

    private static byte[]? Load() => Load(typeof(TrumpBook).Assembly.GetManifestResourceStream(ResourceName));

    /// <summary>The calls from the book's stream; a book that is not there or cannot be used is logged, and the experts search their calls.</summary>
    internal static byte[]? Load(Stream? stream)
    {
        if (stream == null)
        {
            Engine.Log.Warn("expert: the game carries no trump book; expert players search their trump calls");
            return null;
        }
        string text;
        using (stream)
        {
            try
            {
                using var reader = new StreamReader(stream, new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true));
                text = reader.ReadToEnd();
            }
            catch (Exception e) when (e is IOException or System.Text.DecoderFallbackException)
            {
                Engine.Log.Error($"expert: the trump book cannot be read ({e.Message}); expert players search their trump calls");
                return null;
            }
        }
        var calls = Parse(text, out var why);
        if (calls == null) Engine.Log.Error($"expert: the trump book is damaged ({why}); expert players search their trump calls");
        return calls;
    }

    private static uint Holding(uint mask, int suit) => (mask >> (8 * suit)) & 0xFF;

    private static int Rank(uint mask, int suit)
    {
        uint h = Holding(mask, suit);
        return (BitOperations.PopCount(h) << 8) | (int)h;
    }

    private static int IndexOf(uint mask)
    {
        Span<int> c = stackalloc int[4];
        int n = 0;
        for (uint rest = mask; rest != 0 && n < 4; rest &= rest - 1) c[n++] = BitOperations.TrailingZeroCount(rest);
        if (n != 4 || BitOperations.PopCount(mask) != 4) throw new ArgumentException("four different cards");
        return Index(c[0], c[1], c[2], c[3]);
    }

    /// <summary>The place of four card indexes a &lt; b &lt; c &lt; d among all sets of four (the combinatorial number system).</summary>
    private static int Index(int a, int b, int c, int d) => Choose[a, 1] + Choose[b, 2] + Choose[c, 3] + Choose[d, 4];

    private static int[,] Binomials()
    {
        var t = new int[33, 5];
        for (int n = 0; n <= 32; n++)
        {
            t[n, 0] = 1;
            for (int k = 1; k <= 4 && k <= n; k++) t[n, k] = t[n - 1, k - 1] + (k <= n - 1 ? t[n - 1, k] : 0);
        }
        return t;
    }
}
