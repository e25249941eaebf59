using System.Diagnostics;
using Zabu.LanPlay;
using Zabu.Tests.Support;

namespace Zabu.Tests.Online;

/// <summary>
/// Homes behind address translators of their own, and an "internet" between them, in network
/// namespaces on this machine that the test makes and removes: each home's router lets in only
/// what the home asked for, so its machines reach out to the broker and nothing reaches in.
/// </summary>
public sealed class NatHomes : IDisposable
{
    public string tag { get; }
    public const string BrokerAddress = "198.18.0.1";

    public NatHomes(int homes)
    {
        tag = "zo" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3));
        var sb = new System.Text.StringBuilder("set -eu\n");
        sb.Append($"T={tag}\n");
        sb.Append("ip netns add ${T}i; ip -n ${T}i link set lo up\n");
        sb.Append("ip -n ${T}i link add br0 type bridge; ip -n ${T}i addr add " + BrokerAddress + "/16 dev br0; ip -n ${T}i link set br0 up\n");
        for (int k = 1; k <= homes; k++)
        {
            sb.Append($$"""
                ip netns add ${T}r{{k}}; ip netns add ${T}h{{k}}
                ip -n ${T}r{{k}} link set lo up; ip -n ${T}h{{k}} link set lo up
                ip link add ${T}w{{k}} type veth peer name ${T}v{{k}}
                ip link set ${T}w{{k}} netns ${T}r{{k}} name wan; ip link set ${T}v{{k}} netns ${T}i name p{{k}}
                ip -n ${T}i link set p{{k}} master br0; ip -n ${T}i link set p{{k}} up
                ip -n ${T}r{{k}} addr add 198.18.{{k}}.2/16 dev wan; ip -n ${T}r{{k}} link set wan up
                ip link add ${T}l{{k}} type veth peer name ${T}e{{k}}
                ip link set ${T}l{{k}} netns ${T}r{{k}} name lan; ip link set ${T}e{{k}} netns ${T}h{{k}} name eth0
                ip -n ${T}r{{k}} addr add 192.168.60.1/24 dev lan; ip -n ${T}r{{k}} link set lan up
                ip -n ${T}h{{k}} addr add 192.168.60.2/24 dev eth0; ip -n ${T}h{{k}} link set eth0 up
                ip -n ${T}h{{k}} route add default via 192.168.60.1
                ip netns exec ${T}r{{k}} sysctl -qw net.ipv4.ip_forward=1
                ip netns exec ${T}r{{k}} nft -f - <<NFT
                table ip nat {
                  chain post {
                    type nat hook postrouting priority 100; policy accept;
                    oifname "wan" masquerade
                  }
                }
                table ip home {
                  chain forward_in {
                    type filter hook forward priority 0; policy drop;
                    ct state established,related accept
                    iifname "lan" accept
                  }
                }
                NFT

                """);
        }
        this.homes = homes;
        // Half-made namespaces are removed too.
        try { Run(sb.ToString()); }
        catch { Dispose(); throw; }
    }

    private readonly int homes;

    /// <summary>The namespace of home k (1..): every home has the same private address, as real homes do.</summary>
    public string Home(int k) => tag + "h" + k;
    public string Internet => tag + "i";

    /// <summary>What a command in a namespace prints, and its exit code.</summary>
    public static (int code, string output) Run(string script)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(script);
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("namespaces: " + output + err.Result);
        return (p.ExitCode, output);
    }

    public void Dispose()
    {
        var names = new List<string> { tag + "i" };
        for (int k = 1; k <= homes; k++) names.AddRange([tag + "r" + k, tag + "h" + k]);
        try { Run(string.Concat(names.Select(n => $"ip netns del {n} 2>/dev/null || true\n"))); }
        catch (InvalidOperationException) { }
    }
}

/// <summary>Runs only as root with ip and nft at hand (as .ci/run is); elsewhere reported as skipped.</summary>
public sealed class NamespaceFactAttribute : FactAttribute
{
    public NamespaceFactAttribute()
    {
        bool tools = File.Exists("/usr/sbin/ip") || File.Exists("/sbin/ip");
        bool nft = File.Exists("/usr/sbin/nft") || File.Exists("/sbin/nft");
        if ((Environment.UserName != "root" || !tools || !nft || Mosquitto.Program == null) && Environment.GetEnvironmentVariable("ZABU_REQUIRE_WINDOW_TESTS") != "1")
            Skip = "needs root, ip, nft and mosquitto";
    }
}

[Collection(ProcessCollection.Name)]
public sealed class NatHomesTests
{
    [NamespaceFact]
    public void Machines_each_behind_an_address_translator_of_their_own_play_a_whole_game_with_a_joiner_killed_and_back()
    {
        using var homes = new NatHomes(3);
        using var dir = new TempDir();
        // The broker on the "internet", which every home reaches out to and none can be reached from.
        File.WriteAllText(dir["mosquitto.conf"], "listener 1883 0.0.0.0\nallow_anonymous true\npersistence false\nset_tcp_nodelay true\n");
        var psi = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "netns", "exec", homes.Internet, Mosquitto.Program!, "-c", dir["mosquitto.conf"] }) psi.ArgumentList.Add(a);
        File.AppendAllText(dir["mosquitto.conf"], "log_type notice\nlog_dest stderr\n");
        using var broker = Process.Start(psi)!;
        var brokerLog = new List<string>();
        broker.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (brokerLog) brokerLog.Add(e.Data); };
        broker.BeginErrorReadLine();
        try
        {
            Thread.Sleep(300);
            var r = LanMatch.Play(new LanMatch.Options(3, 0, dir["game"], seed: 17, limitSeconds: 150, drop: 1,
                broker: "mqtt://" + NatHomes.BrokerAddress + ":1883", netnsOf: k => homes.Home(k + 1), pace: 20));
            foreach (var p in r.peers) p.Dispose();
            Assert.True(r.agree, string.Join("\n", r.problems));
            Assert.Equal((1, 1), (r.dropped, r.rejoined));
            // The broker met each machine at its home's router, never at the home's own address.
            string log;
            lock (brokerLog) log = string.Join("\n", brokerLog);
            foreach (var router in new[] { "198.18.1.2", "198.18.2.2", "198.18.3.2" }) Assert.Contains("New connection from " + router, log);
            Assert.DoesNotContain("192.168.60", log);
        }
        finally
        {
            broker.Kill();
            broker.WaitForExit();
        }
    }
}
