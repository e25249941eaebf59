namespace Zabu.ResumeCheck;

/// <summary>What one game of the check saw: its kills by the moment they hit, and anything that did not hold.</summary>
internal sealed class GameReport(int game)
{
    public int Game { get; } = game;
    public int Kills, KillsMidDeal, KillsAtTrumpCall, KillsAtResult, KillsBeforeKept, TricksChecked, Deals, Runs;
    public bool Finished;
    public readonly List<string> Problems = new();

    public string Line() =>
        $"game {Game}: {(Finished ? "finished" : "NOT FINISHED")} after {Runs} runs, {Kills} kills ({KillsMidDeal} mid-deal), {Deals} deals, {TricksChecked} tricks checked" +
        (Problems.Count == 0 ? ", all held" : $", {Problems.Count} PROBLEMS, first: {Problems[0]}");
}
