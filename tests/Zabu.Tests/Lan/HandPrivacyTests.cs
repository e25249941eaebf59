using Zabu.Engine.Net;
using Zabu.Multiplayer.Lan;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;
using Zabu.LanPlay;
using Zabu.Tests.Support;

namespace Zabu.Tests.Lan;

/// <summary>
/// What each machine is sent, as a capture of its traffic would show it: during a deal a joiner
/// holds its own hand and nothing of anybody else's, in no form, neither on the wire nor in its log.
/// </summary>
public partial class HandPrivacyTests
{
    [Fact]
    public void During_a_deal_no_joiner_is_sent_or_logs_another_seats_cards_and_every_record_gets_the_whole_deal_after_it()
    {
        using var dir = new TempDir();
        using var m = new MemoryMatch { winningPoints = 6 };
        var host = m.Start("host:4", "Hosta", 2, dir["h"]);
        m.Run(0.3);
        var joiners = new[] { m.Start("join", "Jo", 3, dir["j1"]), m.Start("join", "Jay", 4, dir["j2"]), m.Start("join", "Jee", 5, dir["j3"]) };
        Assert.True(m.RunUntil(() => joiners.All(j => j.phase != "lobby"), 30), "the game did not start");
        Assert.True(m.RunUntil(() => joiners.All(j => j.Ask("id") is { Length: > 0 } a && a != "0"), 30), "seated");
        var ids = joiners.Select(j => int.Parse(j.Ask("id"))).ToArray();
        // One joiner comes back mid-deal: the table it is handed holds its own hand only.
        Assert.True(m.RunUntil(() => joiners[0].phase == "trick", 300), "play under way");
        joiners[0].Kill();
        m.Run(LanDropTests.Later);
        joiners[0].Restart();
        Assert.True(m.RunUntil(() => m.AllDone, 4000), string.Join(" / ", m.machines.Select(x => x.phase)));
        var problems = m.Compare();
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        foreach (var (j, id) in joiners.Zip(ids))
        {
            var packets = j.packets;
            // The deals' hands, as each went round once played out.
            var deals = packets.Select(Decode).OfType<DealHandsMessage>().Select(d => d.places.Zip(d.hands).ToList()).ToList();
            Assert.True(deals.Count >= 2, "deals seen by joiner " + id);
            int deal = -1;
            foreach (var packet in packets)
            {
                if (Decode(packet) is DealHandsMessage) { deal++; continue; }
                if (deal + 1 >= deals.Count) break;
                // Read as the game reads it (every field of a table message), and as bare bytes.
                string text = Readable(packet);
                foreach (var (owner, hand) in deals[deal + 1])
                    if (owner != id) Assert.False(Holds(text, hand) || HoldsBytes(packet, hand), $"joiner {id} was sent the cards of {owner} during deal {deal + 2}: {text}");
            }
            // Its log names its own cards only.
            foreach (var line in j.trace)
                foreach (var hands in deals)
                    foreach (var (owner, hand) in hands)
                        if (owner != id) Assert.False(Holds(line, hand), $"joiner {id} logged the cards of {owner}: {line}");
            Assert.Contains(j.trace, l => l.StartsWith("[Client]My cards: ", StringComparison.Ordinal));
        }
        // The host logs its own hand, and no other seat's, every deal.
        Assert.Contains(host.trace, l => l.StartsWith("[Server]My cards: ", StringComparison.Ordinal));
        Assert.DoesNotContain(host.trace, l => l.Contains("PlayerCardSet, ", StringComparison.Ordinal));
    }

    private static readonly Dictionary<string, Type> TableKinds = Zabu.Tests.Net.WireNameTests.Names
        .Where(n => typeof(TableMessage).IsAssignableFrom(n.type)).ToDictionary(n => n.name, n => n.type);

    /// <summary>The table message a packet carries, as the session reads it; null for any other packet.</summary>
    private static TableMessage? Decode(byte[] packet)
    {
        try
        {
            var r = new NetReader(packet);
            if (!r.TryGetByte(out byte kind) || kind != 2 || !TableKinds.TryGetValue(r.GetCheckedString(200), out var type)) return null;
            var m = (TableMessage)Activator.CreateInstance(type)!;
            m.Deserialize(r);
            return m;
        }
        catch (MalformedMessageException) { return null; }
    }

    private static readonly System.Text.Json.JsonSerializerOptions Fields = new() { IncludeFields = true };

    private static string Readable(byte[] packet) =>
        Decode(packet) is { } m ? System.Text.Json.JsonSerializer.Serialize(m, m.GetType(), Fields) : Encoding.UTF8.GetString(packet);

    /// <summary>Whether the bytes hold a hand's cards one after another as compact integers, in the order dealt or sorted.</summary>
    private static bool HoldsBytes(byte[] packet, int[] hand) =>
        new[] { hand, hand.Order().ToArray() }.Any(h => packet.AsSpan().IndexOf(h.Select(c => (byte)(c * 2)).ToArray()) >= 0);

    /// <summary>Whether a text holds a hand's cards as a list, in the order dealt or sorted, however they are separated.</summary>
    private static bool Holds(string text, int[] hand)
    {
        var digits = Regex.Replace(text, "[^0-9]+", ",");
        return new[] { hand, hand.Order().ToArray() }.Any(h => ("," + digits + ",").Contains("," + string.Join(",", h) + ",", StringComparison.Ordinal));
    }
}
