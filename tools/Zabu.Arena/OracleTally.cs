using System.Globalization;

namespace Zabu.Arena;

/// <summary>
/// Tokens and tricks lost against exact play of the real deal, summed by kind of player (classic,
/// expert, random), by stage (trump call, tricks 1-2, 3-5, 6-8) and by whether the card had a
/// choice. Plain arrays, so worker processes can hand them over as JSON.
/// </summary>
internal sealed class OracleTally
{
    public const int Kinds = 3, Stages = 4;
    public static readonly string[] KindNames = ["classic", "expert", "random"];
    private static readonly string[] StageNames = ["tricks 1-2", "tricks 3-5", "tricks 6-8"];

    public double[] Count { get; set; } = new double[Kinds * Stages * 2];
    public double[] Tokens { get; set; } = new double[Kinds * Stages * 2];
    public double[] Tricks { get; set; } = new double[Kinds * Stages * 2];

    /// <summary>The stage of a trick 1..8; 0 is the trump call.</summary>
    public static int StageOf(int trick) => trick == 0 ? 0 : trick <= 2 ? 1 : trick <= 5 ? 2 : 3;

    private static int Index(int kind, int stage, bool choice) => (kind * Stages + stage) * 2 + (choice ? 1 : 0);

    public void Add(int kind, int stage, bool choice, double tokensLost, double tricksLost)
    {
        int i = Index(kind, stage, choice);
        Count[i]++;
        Tokens[i] += tokensLost;
        Tricks[i] += tricksLost;
    }

    public void Merge(OracleTally o)
    {
        for (int i = 0; i < Count.Length; i++)
        {
            Count[i] += o.Count[i];
            Tokens[i] += o.Tokens[i];
            Tricks[i] += o.Tricks[i];
        }
    }

    /// <summary>Loss per decision over the stages and choice flags given, for one kind.</summary>
    public (double tokens, double tricks, double n) PerDecision(int kind, IEnumerable<int> stages, bool withChoiceOnly)
    {
        double n = 0, tok = 0, tr = 0;
        foreach (int stage in stages)
        {
            foreach (bool choice in withChoiceOnly ? new[] { true } : new[] { true, false })
            {
                int i = Index(kind, stage, choice);
                n += Count[i];
                tok += Tokens[i];
                tr += Tricks[i];
            }
        }
        return n == 0 ? (0, 0, 0) : (tok / n, tr / n, n);
    }

    public void Print()
    {
        var cards = new[] { 1, 2, 3 };
        double calls = PerDecision(0, [0], false).n;
        double all = PerDecision(0, cards, false).n;
        double choice = PerDecision(0, cards, true).n;
        Console.WriteLine($"oracle: loss per decision against exact play of the real deal with all hands open, the same positions for each kind ({calls} trump calls, {all} cards, {choice} of them with a choice)");
        Console.WriteLine($"  {"",-26}{"classic",-18}{"expert",-18}{"random",-18}");
        Console.WriteLine($"  {"",-26}{"tokens  tricks",-18}{"tokens  tricks",-18}{"tokens  tricks",-18}");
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
            var (tok, tr, _) = PerDecision(kind, stages, choiceOnly);
            line.Append(string.Create(CultureInfo.InvariantCulture, $"{tok,-8:F4}{tr,-10:F4}"));
        }
        Console.WriteLine(line.ToString());
    }
}
