using System.Globalization;

namespace Zabu.Arena;

/// <summary>
/// Tokens and tricks lost against exact play of the real deal, by kind of player (classic, expert,
/// random), for each printed figure: the trump call, every card, cards with a choice, and cards
/// with a choice in tricks 1-2, 3-5 and 6-8; and the expert's token loss less the classic's in the
/// same positions, which is far surer than either figure alone. The decisions of one deal hang
/// together (one early card settles the rest), so each figure's standard error is taken over
/// deals: per deal its loss and its count of decisions, summed with their squares and their
/// product. Plain arrays, so worker processes can hand them over as JSON.
/// </summary>
internal sealed class OracleTally
{
    public const int Kinds = 3, Stages = 4;
    public static readonly string[] KindNames = ["classic", "expert", "random"];

    /// <summary>The printed figures: name, the stages they cover and whether only cards with a choice count.</summary>
    private static readonly (string name, int[] stages, bool choiceOnly)[] Figures =
    [
        ("trump call", [0], false),
        ("card played", [1, 2, 3], false),
        ("card with a choice", [1, 2, 3], true),
        ("  tricks 1-2, a choice", [1], true),
        ("  tricks 3-5, a choice", [2], true),
        ("  tricks 6-8, a choice", [3], true),
    ];

    /// <summary>Figures times kinds, the kind's figures together; the expert-less-classic figures after them.</summary>
    private static int Cell(int kind, int figure) => kind * Figures.Length + figure;
    private static int DifferenceCell(int figure) => Kinds * Figures.Length + figure;
    private const int CellCount = (Kinds + 1) * 6;

    public double Deals { get; set; }
    public double[] Count { get; set; } = new double[CellCount];
    public double[] CountSquared { get; set; } = new double[CellCount];
    public double[] Tokens { get; set; } = new double[CellCount];
    public double[] TokensSquared { get; set; } = new double[CellCount];
    public double[] TokensByCount { get; set; } = new double[CellCount];
    public double[] Tricks { get; set; } = new double[CellCount];
    public double[] TricksSquared { get; set; } = new double[CellCount];
    public double[] TricksByCount { get; set; } = new double[CellCount];

    // The deal under way.
    private readonly double[] dealCount = new double[CellCount];
    private readonly double[] dealTokens = new double[CellCount];
    private readonly double[] dealTricks = new double[CellCount];

    /// <summary>The stage of a trick 1..8; 0 is the trump call.</summary>
    public static int StageOf(int trick) => trick == 0 ? 0 : trick <= 2 ? 1 : trick <= 5 ? 2 : 3;

    public void Add(int kind, int stage, bool choice, double tokensLost, double tricksLost)
    {
        for (int f = 0; f < Figures.Length; f++)
        {
            if (!Covers(f, stage, choice)) continue;
            int i = Cell(kind, f);
            dealCount[i]++;
            dealTokens[i] += tokensLost;
            dealTricks[i] += tricksLost;
        }
    }

    /// <summary>One position's expert and classic losses, for their paired difference.</summary>
    public void AddPair(int stage, bool choice, double expertTokensLost, double classicTokensLost, double expertTricksLost, double classicTricksLost)
    {
        for (int f = 0; f < Figures.Length; f++)
        {
            if (!Covers(f, stage, choice)) continue;
            int i = DifferenceCell(f);
            dealCount[i]++;
            dealTokens[i] += expertTokensLost - classicTokensLost;
            dealTricks[i] += expertTricksLost - classicTricksLost;
        }
    }

    private static bool Covers(int figure, int stage, bool choice) =>
        Array.IndexOf(Figures[figure].stages, stage) >= 0 && (choice || !Figures[figure].choiceOnly);

    /// <summary>A deal is over: its sums join the totals and the squares the errors are taken from.</summary>
    public void EndDeal()
    {
        Deals++;
        for (int i = 0; i < CellCount; i++)
        {
            double m = dealCount[i], tok = dealTokens[i], tr = dealTricks[i];
            Count[i] += m;
            CountSquared[i] += m * m;
            Tokens[i] += tok;
            TokensSquared[i] += tok * tok;
            TokensByCount[i] += tok * m;
            Tricks[i] += tr;
            TricksSquared[i] += tr * tr;
            TricksByCount[i] += tr * m;
        }
        Array.Clear(dealCount);
        Array.Clear(dealTokens);
        Array.Clear(dealTricks);
    }

    public void Merge(OracleTally o)
    {
        static void Sum(double[] a, double[] b) { for (int i = 0; i < a.Length; i++) a[i] += b[i]; }
        Deals += o.Deals;
        Sum(Count, o.Count);
        Sum(CountSquared, o.CountSquared);
        Sum(Tokens, o.Tokens);
        Sum(TokensSquared, o.TokensSquared);
        Sum(TokensByCount, o.TokensByCount);
        Sum(Tricks, o.Tricks);
        Sum(TricksSquared, o.TricksSquared);
        Sum(TricksByCount, o.TricksByCount);
    }

    /// <summary>A mean over decisions with its standard error over deals.</summary>
    public readonly record struct Mean(double Value, double StandardError, double N)
    {
        /// <summary>
        /// The ratio of two sums over deals (losses over decisions) and its error: the spread over
        /// the deals of each deal's loss less the mean times its count of decisions.
        /// </summary>
        public static Mean Of(double deals, double n, double sum, double sumSquared, double sumByCount, double countSquared)
        {
            if (n == 0) return new Mean(0, 0, 0);
            double mean = sum / n;
            if (deals < 2) return new Mean(mean, 0, n);
            double spread = Math.Max(0, sumSquared - 2 * mean * sumByCount + mean * mean * countSquared);
            return new Mean(mean, Math.Sqrt(spread * deals / (deals - 1)) / n, n);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Value:F4}±{StandardError:F4}");
    }

    private Mean TokensOf(int i) => Mean.Of(Deals, Count[i], Tokens[i], TokensSquared[i], TokensByCount[i], CountSquared[i]);
    private Mean TricksOf(int i) => Mean.Of(Deals, Count[i], Tricks[i], TricksSquared[i], TricksByCount[i], CountSquared[i]);

    public void Print()
    {
        Console.WriteLine($"oracle: loss per decision against exact play of the real deal with all hands open, the same positions for each kind ({Count[Cell(0, 0)]} trump calls, {Count[Cell(0, 1)]} cards, {Count[Cell(0, 2)]} of them with a choice); ± one standard error over the {Deals} deals");
        Console.WriteLine($"  {"",-26}{"classic",-32}{"expert",-32}{"random",-32}{"expert less classic",-32}");
        Console.WriteLine($"  {"",-26}{"tokens         tricks",-32}{"tokens         tricks",-32}{"tokens         tricks",-32}{"tokens         tricks",-32}");
        for (int f = 0; f < Figures.Length; f++)
        {
            var line = new System.Text.StringBuilder($"  {Figures[f].name,-26}");
            for (int kind = 0; kind <= Kinds; kind++)
            {
                int i = kind < Kinds ? Cell(kind, f) : DifferenceCell(f);
                line.Append($"{TokensOf(i),-15}{TricksOf(i),-17}");
            }
            Console.WriteLine(line.ToString().TrimEnd());
        }
    }
}
