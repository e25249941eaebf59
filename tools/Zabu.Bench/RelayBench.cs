/*
 * Measures how long a message takes from joiner A through the host to joiner B, with all three
 * peers in one process. Run starts the sessions and one polling thread per peer, then has each
 * peer send Hello, which the host answers by adding a BenchPlayer for that connection. A's frame
 * hook then stamps and sends numbered commands, the host's OnCommand rebroadcasts each number, and
 * B's OnBroadcast reaches the static callback that records the delay. Threads are joined before
 * the sessions are disposed and the figures sorted.
 */
using System.Diagnostics;
using System.Net;
using Zabu.Engine.Net;

/// <summary>
/// The session layer's relay on loopback: joiner A commands, the host broadcasts, joiner B
/// receives. Each of the three peers runs on its own thread and polls once per frame, as a game
/// does, so the figure includes the wait for the host's and B's next poll.
/// </summary>
internal static class RelayBench
{
    public static void Run(int frameMs, int messages)
    {
        var host = new BenchPeer(new NetSettings { port = 0, bindAddress = IPAddress.Loopback });
        host.session.RegisterServerHandler<Hello>((c, _) => host.session.AddPlayerForConnection(c, new BenchPlayer()));
        if (!host.session.StartHost()) throw new InvalidOperationException("cannot host on loopback");
        // Port 0 lets the system pick the host's port, so the joiners can be configured only after
        // StartHost.
        var a = new BenchPeer(new NetSettings { port = host.session.localPort });
        var b = new BenchPeer(new NetSettings { port = host.session.localPort });
        a.session.StartClient("127.0.0.1");
        b.session.StartClient("127.0.0.1");
        var peers = new[] { host, a, b };

        var sentAt = new long[messages];
        var latency = new List<double>();
        var gate = new object();
        BenchPlayer.received = (at, n) =>
        {
            // The callback is static and shared by the peers, so the session check keeps B's
            // arrivals alone; the range check guards the index into sentAt.
            if (at != b.session || n < 0 || n >= messages) return;
            lock (gate) latency.Add((Stopwatch.GetTimestamp() - sentAt[n]) * 1000.0 / Stopwatch.Frequency);
        };
        bool stop = false;
        var threads = peers.Select((p, i) => new Thread(() =>
        {
            // The peers' frames are not in step, as on separate machines.
            Thread.Sleep(i * frameMs / 3);
            while (!Volatile.Read(ref stop))
            {
                // The main thread takes the same lock to send Hello, so that send cannot overlap
                // this peer's poll.
                lock (p) { p.session.Poll(); p.everyFrame?.Invoke(); }
                Thread.Sleep(frameMs);
            }
        })).ToArray();
        foreach (var t in threads) t.Start();

        var wall = Stopwatch.StartNew();
        while (!peers.All(p => p.session.isClientConnected) && wall.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        foreach (var p in peers) lock (p) p.session.SendToHost(new Hello());
        while (a.session.objects.Count < 3 && wall.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        int next = 0;
        // Runs on A's thread after its poll and sends one message a frame, so 1000 messages at 16
        // ms need at least 16 seconds.
        a.everyFrame = () =>
        {
            if (next >= messages) return;
            var own = (BenchPlayer)a.session.objects.First(o => o.ownerConnectionId == a.session.localConnectionId);
            // Stamped before sending, so the start time is in place when B looks it up by number.
            sentAt[next] = Stopwatch.GetTimestamp();
            own.Say(next++);
        };
        // Lost messages keep the count short, and the run then ends at 60 seconds, counted from
        // before the connection wait.
        while (wall.Elapsed < TimeSpan.FromSeconds(60)) { Thread.Sleep(50); lock (gate) if (latency.Count >= messages) break; }
        Volatile.Write(ref stop, true);
        foreach (var t in threads) t.Join();
        foreach (var p in peers) p.session.Dispose();

        var sorted = latency.OrderBy(x => x).ToArray();
        if (sorted.Length == 0) { Console.WriteLine("relay: nothing arrived"); return; }
        // With 1000 samples the median is index 500 and p99 index 990.
        Console.WriteLine($"relay A->host->B, frames of {frameMs} ms: median {sorted[sorted.Length / 2]:0.00} ms, " +
            $"p99 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]:0.00} ms, max {sorted[^1]:0.00} ms, {sorted.Length}/{messages} arrived");
    }

    [NetMessageName("bench.hello")]
    private sealed class Hello : INetMessage
    {
        public void Serialize(NetWriter w) { }
        public void Deserialize(NetReader r) { }
    }

    private sealed class BenchPlayer : NetworkBehaviour
    {
        public static Action<NetSession?, int>? received;
        public override void SerializeFields(NetWriter w) { }
        public override void DeserializeFields(NetReader r) { }
        public void Say(int n) => SendCommand(1, w => w.Put(n));
        protected override void OnCommand(byte c, NetReader r, NetConnection from) { int n = r.GetInt(); SendBroadcast(2, w => w.Put(n)); }
        protected override void OnBroadcast(byte c, NetReader r) => received?.Invoke(session, r.GetInt());
    }

    private sealed class BenchPeer : INetSessionEvents
    {
        public readonly NetSession session;
        public Action? everyFrame;
        public BenchPeer(NetSettings s) => session = new NetSession(s, this);
        public NetworkBehaviour CreatePlayerObject() => new BenchPlayer();
        public void Trace(string line) => Console.Error.WriteLine(line);
    }
}
