using System.Globalization;
using Zabu.LanPlay;

// Whole LAN games between separate processes on 127.0.0.1:
//   --phones N --games G --port P --out DIR     the runner: N machines a game, G games
//   [--computer-players classic|expert]         the kind that plays the seats nobody holds
//   [--drop N]                                  kill N joiners a game at random moments and start them again
//   [--broker URL]                              play online tables through this MQTT broker (mqtt://127.0.0.1:PORT)
//   [--pace X]                                  each machine's game runs at most X times as fast as the wall clock
//                                               (online with --drop: 20, so a dropped player's machine is back before the game is over)
//   --peer ...                                  one machine (started by the runner and the tests)
if (args.Contains("--peer")) return Peer.Run(args);
const string Usage = "usage: Zabu.LanPlay --phones N --games G [--port P] [--out DIR] [--seed S] [--computer-players classic|expert] [--drop N] [--broker mqtt://HOST:PORT] [--pace X]";
if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(Usage); return 0; }
string[] known = ["--phones", "--games", "--port", "--out", "--seed", "--computer-players", "--drop", "--broker", "--pace"];
for (int i = 0; i < args.Length; i += 2)
    if (!known.Contains(args[i]) || i + 1 >= args.Length) { Console.Error.WriteLine($"Zabu.LanPlay: unknown or incomplete argument \"{args[i]}\"\n{Usage}"); return 2; }
foreach (var name in new[] { "--phones", "--games", "--port", "--seed", "--pace" })
    if (Peer.Option(args, name) is { } text && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
    { Console.Error.WriteLine($"Zabu.LanPlay: {name} needs a whole number, not \"{text}\""); return 2; }

string? broker = Peer.Option(args, "--broker");
if (broker != null && !Zabu.Engine.Net.Online.BrokerAddress.TryParse(broker, out _))
{ Console.Error.WriteLine($"Zabu.LanPlay: --broker needs mqtt://host:port or mqtts://host:port, not \"{broker}\""); return 2; }
int Arg(string name, int fallback) => Peer.Option(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
int phones = Arg("--phones", 2), games = Arg("--games", 1), port = Arg("--port", 0);
string outDir = Peer.Option(args, "--out") ?? Path.Combine(Path.GetTempPath(), "zabu-lanplay");
if (phones is < 1 or > 4) { Console.Error.WriteLine("--phones takes 1 to 4"); return 2; }
if (games < 1 || port > 65535) { Console.Error.WriteLine("--games takes 1 or more, --port 1 to 65535"); return 2; }

int agreed = 0, dropped = 0, rejoined = 0, drop = Arg("--drop", 0);
var latencies = new List<double>();
for (int g = 0; g < games; g++)
{
    var r = LanMatch.Play(new LanMatch.Options(phones, port == 0 ? LanMatch.FreePort() : port, Path.Combine(outDir, "game" + (g + 1)), seed: Arg("--seed", 1) + g, limitSeconds: 120,
        computerPlayers: Peer.Option(args, "--computer-players"), drop: drop, broker: broker,
        pace: Arg("--pace", broker != null && drop > 0 ? 20 : 0)));
    if (r.agree) agreed++;
    dropped += r.dropped;
    rejoined += r.rejoined;
    latencies.AddRange(r.latencyMs);
    Console.WriteLine($"game {g + 1}: {(r.agree ? "all machines agree" : "DISAGREE")}, {r.deals} deals, dropped {r.dropped}, rejoined {r.rejoined}, latency median {LanMatch.Percentile(r.latencyMs, 0.5):0.00} ms, p99 {LanMatch.Percentile(r.latencyMs, 0.99):0.00} ms, wall {r.wall.TotalSeconds:0.0} s");
    foreach (var p in r.problems.Take(5)) Console.WriteLine("  " + p);
    foreach (var peer in r.peers) peer.Dispose();
}
Console.WriteLine(drop > 0
    ? $"agree: {agreed}/{games} games, dropped {dropped}, rejoined {rejoined}, p99 latency: {LanMatch.Percentile(latencies, 0.99):0.00} ms"
    : $"agree: {agreed}/{games} games, p99 latency: {LanMatch.Percentile(latencies, 0.99):0.00} ms");
return agreed == games ? 0 : 1;
