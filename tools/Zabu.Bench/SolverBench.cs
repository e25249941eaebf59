using System.Diagnostics;
using System.Numerics;
using Zabu.Ai;

namespace Zabu;

/// <summary>
/// The expert's exact solver on random whole deals as the expert asks it: every card the seat to
/// move may play, by the token bands, one table per deal. Prints positions per deal (the work,
/// the same on every machine) and the time, one thread.
/// </summary>
internal static class SolverBench
{
    public static void Run(int deals, int cardsPlayed)
    {
        var rng = new Random(12345);
        var solver = new TrickSolver();
        var hands = new uint[4];
        var trick = new int[4];
        long nodes = 0, checksum = 0;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int d = 0; d < deals; d++)
        {
            int trump = rng.Next(4), leader = rng.Next(4);
            int tricksLeft = Deal(rng, hands, trump, ref leader, cardsPlayed, trick, out int inTrick, out int evenSoFar);
            solver.Load(hands, trump, leader, trick.AsSpan(0, inTrick));
            solver.Nodes = 0;
            int toMove = (leader + inTrick) & 3;
            bool even = (toMove & 1) == 0;
            for (int c = 0; c < 32; c++)
            {
                if (!solver.IsLegal(c)) continue;
                checksum = checksum * 31 + ExpertPlayer.FinalBand(solver, c, even ? evenSoFar : (cardsPlayed / 4 - evenSoFar), tricksLeft, even);
            }
            nodes += solver.Nodes;
        }
        sw.Stop();
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        Console.WriteLine($"cpu {cpuMs * 1e6 / Math.Max(1, nodes):0.0} ns a position");
        Console.WriteLine($"solver, {cardsPlayed} cards played: {deals} deals, {nodes / (double)deals:0} positions a deal, " +
                          $"{sw.Elapsed.TotalMilliseconds * 1000 / deals:0} µs a deal, {sw.Elapsed.TotalMilliseconds * 1e6 / Math.Max(1, nodes):0.0} ns a position, checksum {checksum & 0xFFFFFF:X6}");
    }

    /// <summary>A random deal with <paramref name="cardsPlayed"/> cards played at random, legally; the tricks left, the trick under way.</summary>
    private static int Deal(Random rng, uint[] hands, int trump, ref int leader, int cardsPlayed, int[] trick, out int inTrick, out int evenSoFar)
    {
        var deck = Enumerable.Range(0, 32).OrderBy(_ => rng.Next()).ToArray();
        Array.Clear(hands);
        for (int s = 0; s < 4; s++)
            for (int k = 0; k < 8; k++) hands[s] |= 1u << deck[8 * s + k];
        inTrick = 0;
        evenSoFar = 0;
        int seat = leader;
        for (int n = 0; n < cardsPlayed; n++)
        {
            uint legal = hands[seat];
            if (inTrick > 0)
            {
                uint lead = TrickSolver.SuitMask(trick[0] >> 3);
                if ((legal & lead) != 0) legal &= lead;
            }
            int pick = rng.Next(BitOperations.PopCount(legal));
            int card = 0;
            for (uint m = legal; ; m &= m - 1)
                if (pick-- == 0) { card = BitOperations.TrailingZeroCount(m); break; }
            hands[seat] &= ~(1u << card);
            trick[inTrick++] = card;
            if (inTrick == 4)
            {
                int winner = TrickSolver.TrickWinner(trick, leader, TrickSolver.SuitMask(trump));
                if ((winner & 1) == 0) evenSoFar++;
                leader = seat = winner;
                inTrick = 0;
            }
            else seat = (seat + 1) & 3;
        }
        return 8 - cardsPlayed / 4;
    }
}
