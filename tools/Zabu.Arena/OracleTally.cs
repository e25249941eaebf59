using System.Globalization;

namespace Zabu.Arena;

/// <summary>
/// Tokens and tricks lost against exact play of the real deal, summed by kind of player (classic,
/// expert, random), by stage (trump call, tricks 1-2, 3-5, 6-8) and by whether the card had a
/// choice, with the sums of squares that give each mean its standard error. The expert's loss
/// less the classic's in the same position is summed apart too: the two are scored on the same
/// decisions, so their difference is far surer than either figure alone. Plain arrays, so worker
/// processes can hand them over as JSON.
/// </summary>
internal sealed class OracleTally
{
    public const int Kinds = 3, Stages = 4;
    public static readonly string[] KindNames = ["classic", "expert", "random"];
    private static readonly string[] StageNames = ["tricks 1-2", "tricks 3-5", "tricks 6-8"];

    public double[] Count { get; set; } = new double[Kinds * Stages * 2];
    public double[] Tokens { get; set; } = new double[Kinds * Stages * 2];
    public double[] Tricks { get; set; } = new double[Kinds * Stages * 2];
    public double[] TokensSquared { get; set; } = new double[Kinds * Stages * 2];
    public double[] TricksSquared { get; set; } = new double[Kinds * Stages * 2];

    /// <summary>By stage and choice flag: the expert's loss less the classic's, and its square.</summary>
    public double[] ExpertLessClassicTokens { get; set; } = new double[Stages * 2];
    public double[] ExpertLessClassicTokensSquared { get; set; } = new double[Stages * 2];

    /// <summary>The stage of a trick 1..8; 0 is the trump call.</summary>
    public static int StageOf(int trick) => trick == 0 ? 0 : trick <= 2 ? 1 : trick <= 5 ? 2 : 3;

    private static int Index(int kind, int stage, bool choice) => (kind * Stages + stage) * 2 + (choice ? 1 : 0);

    public void Add(int kind, int stage, bool choice, double tokensLost, double tricksLost)
    {
        int i = Index(kind, stage, choice);
        Count[i]++;
        Tokens[i] += tokensLost;
        Tricks[i] += tricksLost;
        TokensSquared[i] += tokensLost * tokensLost;
        TricksSquared[i] += tricksLost * tricksLost;
    }

    /// <summary>One position's expert and classic token losses, for their paired difference.</summary>
    public void AddPair(int stage, bool choice, double expertTokensLost, double classicTokensLost)
    {
        int i = stage * 2 + (choice ? 1 : 0);
        double d = expertTokensLost - classicTokensLost;
        ExpertLessClassicTokens[i] += d;
        ExpertLessClassicTokensSquared[i] += d * d;
    }

    public void Merge(OracleTally o)
    {
        static void Sum(double[] a, double[] b) { for (int i = 0; i < a.Length; i++) a[i] += b[i]; }
        Sum(Count, o.Count);
        Sum(Tokens, o.Tokens);
        Sum(Tricks, o.Tricks);
        Sum(TokensSquared, o.TokensSquared);
        Sum(TricksSquared, o.TricksSquared);
        Sum(ExpertLessClassicTokens, o.ExpertLessClassicTokens);
        Sum(ExpertLessClassicTokensSquared, o.ExpertLessClassicTokensSquared);
    }

    /// <summary>A mean and its standard error, from a count, a sum and a sum of squares.</summary>
    public readonly record struct Mean(double Value, double StandardError, double N)
    {
        public static Mean Of(double n, double sum, double squares)
        {
            if (n == 0) return new Mean(0, 0, 0);
            double mean = sum / n;
            double variance = n > 1 ? Math.Max(0, (squares - n * mean * mean) / (n - 1)) : 0;
            return new Mean(mean, Math.Sqrt(variance / n), n);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Value:F4}±{StandardError:F4}");
    }

    private IEnumerable<int> Indexes(IEnumerable<int> stages, bool withChoiceOnly) =>
        from stage in stages
        from choice in withChoiceOnly ? new[] { true } : new[] { true, false }
        select stage * 2 + (choice ? 1 : 0);

    /// <summary>Loss per decision over the stages and choice flags given, for one kind.</summary>
    public (double tokens, double tricks, double n) PerDecision(int kind, IEnumerable<int> stages, bool withChoiceOnly)
    {
        var (tok, tr) = Losses(kind, stages, withChoiceOnly);
        return (tok.Value, tr.Value, tok.N);
    }

    /// <summary>Tokens and tricks lost per decision, each with its standard error.</summary>
    public (Mean tokens, Mean tricks) Losses(int kind, IEnumerable<int> stages, bool withChoiceOnly)
    {
        double n = 0, tok = 0, tr = 0, tok2 = 0, tr2 = 0;
        foreach (int j in Indexes(stages, withChoiceOnly))
        {
            int i = kind * Stages * 2 + j;
            n += Count[i];
            tok += Tokens[i];
            tr += Tricks[i];
            tok2 += TokensSquared[i];
            tr2 += TricksSquared[i];
        }
        return (Mean.Of(n, tok, tok2), Mean.Of(n, tr, tr2));
    }

    /// <summary>The expert's token loss less the classic's, over the same decisions.</summary>
    public Mean ExpertLessClassic(IEnumerable<int> stages, bool withChoiceOnly)
    {
        double n = 0, sum = 0, squares = 0;
        foreach (int j in Indexes(stages, withChoiceOnly))
        {
            n += Count[j]; // the classic kind's count: every position scores all three kinds
            sum += ExpertLessClassicTokens[j];
            squares += ExpertLessClassicTokensSquared[j];
        }
        return Mean.Of(n, sum, squares);
    }

    public void Print()
    {
        var cards = new[] { 1, 2, 3 };
        double calls = PerDecision(0, [0], false).n;
        double all = PerDecision(0, cards, false).n;
        double choice = PerDecision(0, cards, true).n;
        Console.WriteLine($"oracle: loss per decision against exact play of the real deal with all hands open, the same positions for each kind ({calls} trump calls, {all} cards, {choice} of them with a choice); ± one standard error");
        Console.WriteLine($"  {"",-26}{"classic",-32}{"expert",-32}{"random",-32}{"expert less classic",-20}");
        Console.WriteLine($"  {"",-26}{"tokens         tricks",-32}{"tokens         tricks",-32}{"tokens         tricks",-32}{"tokens",-20}");
        Row("trump call", [0], false);
        Row("card played", cards, false);
        Row("card with a choice", cards, true);
        for (int s = 1; s <= 3; s++) Row("  " + StageNames[s - 1] + ", a choice", [s], true);
    }

    private void Row(string name, int[] stages, bool choiceOnly)
    {
        var line = new System.Text.StringBuilder($"  {name,-26}");
        for (int kind = 0; kind < Kinds; kind++)
        {
            var (tok, tr) = Losses(kind, stages, choiceOnly);
            line.Append($"{tok,-15}{tr,-17}");
        }
        line.Append(ExpertLessClassic(stages, choiceOnly).ToString());
        Console.WriteLine(line.ToString());
    }
}
