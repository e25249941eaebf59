using Zabu.Ai;

namespace Zabu.Tests.Ai;

/// <summary>
/// The expert's book of trump calls: four cards are known by their suits' holdings whatever the
/// suits are called, a book that is not whole or names a suit not held is refused, and the book
/// the game carries gives every set of four cards a suit it holds, the same one for the same
/// holdings under other suit names, and the classic rule's suit between suits holding alike.
/// </summary>
public class TrumpBookTests
{
    private static uint MaskOf(params int[] cards) => cards.Aggregate(0u, (m, v) => m | (1u << (v - 1)));

    /// <summary>The cards with the suits renamed: suit s becomes rename[s].</summary>
    private static int[] Renamed(int[] cards, int[] rename) => cards.Select(v => 8 * rename[(v - 1) / 8] + (v - 1) % 8 + 1).ToArray();

    [Theory]
    // Four of one suit; three and one; two and two alike (the lower suit first); one of each.
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 3, 0, 2, 1 })]
    [InlineData(new[] { 9, 12, 14, 30 }, new[] { 1, 0, 3, 2 })]
    [InlineData(new[] { 1, 2, 17, 18 }, new[] { 2, 3, 0, 1 })]
    [InlineData(new[] { 1, 10, 19, 28 }, new[] { 3, 2, 1, 0 })]
    public void A_shape_is_the_same_under_other_suit_names_and_says_where_each_holding_is(int[] cards, int[] rename)
    {
        Span<int> at = stackalloc int[4];
        Span<int> renamedAt = stackalloc int[4];
        uint shape = TrumpBook.Shape(MaskOf(cards), at);
        var other = Renamed(cards, rename);
        Assert.Equal(shape, TrumpBook.Shape(MaskOf(other), renamedAt));
        uint mask = MaskOf(cards), canonical = TrumpBook.MaskOfShape(shape);
        for (int i = 0; i < 4; i++)
        {
            // The i-th holding of the shape is the holding of the suit it names.
            Assert.Equal((canonical >> (8 * i)) & 0xFF, (mask >> (8 * at[i])) & 0xFF);
            Assert.Equal((canonical >> (8 * i)) & 0xFF, (MaskOf(other) >> (8 * renamedAt[i])) & 0xFF);
        }
        // Largest holding first.
        for (int i = 1; i < 4; i++)
            Assert.True(System.Numerics.BitOperations.PopCount((canonical >> (8 * i)) & 0xFF) <= System.Numerics.BitOperations.PopCount((canonical >> (8 * (i - 1))) & 0xFF));
    }

    [Fact]
    public void Every_set_of_four_cards_has_one_shape_listed()
    {
        var shapes = TrumpBook.AllShapes();
        // Every set of four cards of 32 is counted under exactly one shape.
        Assert.Equal(35960, shapes.Values.Sum());
        Span<int> at = stackalloc int[4];
        foreach (uint shape in shapes.Keys) Assert.Equal(shape, TrumpBook.Shape(TrumpBook.MaskOfShape(shape), at));
    }

    [Fact]
    public void A_book_that_is_not_whole_or_well_formed_is_refused()
    {
        var shapes = TrumpBook.AllShapes().Keys.ToList();
        string whole = TrumpBook.Format(shapes.Select(s => (s, 0, 0)));
        Assert.NotNull(TrumpBook.Parse(whole));
        var lines = whole.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Four of one suit: the book cannot name the second holding, which is empty.
        uint four = shapes.First(s => (s & 0xFFFFFF) == 0);
        string[] broken =
        [
            string.Join('\n', lines.Skip(1)),
            whole + "zz 0 0\n",
            whole.Replace($"{four:x8} 0 0", $"{four:x8} 1 0"),
            whole.Replace($"{four:x8} 0 0", $"{four:x8} 0 4"),
            whole.Replace($"{four:x8} 0 0", $"{four:x8} 0"),
        ];
        foreach (var text in broken) Assert.Null(TrumpBook.Parse(text));
    }

    public static TheoryData<string, byte[]?, string> UnusableBooks()
    {
        var whole = System.Text.Encoding.UTF8.GetBytes(TrumpBook.Format(TrumpBook.AllShapes().Keys.Select(s => (s, 0, 0))));
        var badByte = (byte[])whole.Clone();
        badByte[whole.Length / 2] = (byte)'#';
        var notUtf8 = (byte[])whole.Clone();
        notUtf8[40] = 0xFF;
        return new()
        {
            { "one bad byte", badByte, "error: expert: the trump book is damaged (line " },
            { "cut off after a line", whole[..(Array.LastIndexOf(whole, (byte)'\n', whole.Length / 3) + 1)], "error: expert: the trump book is damaged (shape " },
            { "bytes that are not UTF-8", notUtf8, "error: expert: the trump book cannot be read (" },
            { "not there", null, "warn: expert: the game carries no trump book" },
        };
    }

    [Theory]
    [MemberData(nameof(UnusableBooks))]
    public void A_book_that_cannot_be_used_is_refused_with_a_line_saying_the_experts_search_their_calls(string what, byte[]? book, string said)
    {
        var lines = new List<string>();
        byte[]? calls;
        using (Zabu.Engine.Log.Listen(l => { lock (lines) lines.Add(l); }))
            calls = TrumpBook.Load(book == null ? null : new MemoryStream(book));
        Assert.True(calls == null, what);
        var line = Assert.Single(lines);
        Assert.StartsWith(said, line);
        Assert.EndsWith("expert players search their trump calls", line);
    }

    [Fact]
    public void The_carried_book_calls_a_held_suit_alike_under_other_names_and_the_classic_suit_between_equals()
    {
        Assert.True(TrumpBook.Available);
        var rng = new Random(8);
        Span<int> at = stackalloc int[4];
        int differ = 0;
        for (int n = 0; n < 4000; n++)
        {
            var cards = Enumerable.Range(1, 32).OrderBy(_ => rng.Next()).Take(4).ToArray();
            var rename = Enumerable.Range(0, 4).OrderBy(_ => rng.Next()).ToArray();
            bool draw = rng.Next(2) == 1;
            int call = TrumpBook.Call(cards, draw);
            uint mask = MaskOf(cards);
            Assert.NotEqual(0u, (mask >> (8 * call)) & 0xFF);
            // The same holdings under other names: the renamed suit, or one holding as it does.
            var other = Renamed(cards, rename);
            int renamedCall = TrumpBook.Call(other, draw);
            Assert.Equal((mask >> (8 * call)) & 0xFF, (MaskOf(other) >> (8 * renamedCall)) & 0xFF);
            int classic = ClassicModel.Call(cards);
            if (((mask >> (8 * classic)) & 0xFF) == ((mask >> (8 * call)) & 0xFF)) Assert.Equal(classic, call);
            else differ++;
        }
        // The book is more than the classic rule.
        Assert.True(differ > 0);
    }

    [Fact]
    public void An_expert_choosers_call_chance_is_the_share_of_its_first_fours_the_book_calls_it_for()
    {
        var rng = new Random(3);
        for (int n = 0; n < 50; n++)
        {
            var hand = Enumerable.Range(1, 32).OrderBy(_ => rng.Next()).Take(8).ToArray();
            bool draw = rng.Next(2) == 1;
            var fours = Subsets(hand, 4).ToList();
            for (int suit = 0; suit < 4; suit++)
            {
                double share = fours.Count(f => TrumpBook.Call(f, draw) == suit) / 70.0;
                Assert.Equal(share, TrumpBook.CallChance(MaskOf(hand), suit, draw), 12);
            }
        }
    }

    private static IEnumerable<int[]> Subsets(int[] items, int k)
    {
        if (k == 0) { yield return []; yield break; }
        for (int i = 0; i <= items.Length - k; i++)
            foreach (var rest in Subsets(items[(i + 1)..], k - 1))
                yield return [items[i], .. rest];
    }
}
