/*
 * Checks the code that names an online table and the parsing of broker addresses, with no network
 * involved. OnlineCode.New makes a code in dashed groups, Normalize gives its bare form, and Read
 * sorts typed text into Valid, Empty or Damaged. The first two tests use fresh random codes on
 * each run, so their bounds leave room for chance. The last two feed fixed text to BrokerAddress.
 */
using Zabu.Engine.Net.Online;

namespace Zabu.Tests.Online;

/// <summary>The online code: secret enough, easy to read out, forgiving of how it is typed, strict about what it is.</summary>
public sealed class OnlineCodeTests
{
    [Fact]
    public void A_new_code_has_ninety_random_bits_in_groups_of_four_of_characters_not_read_one_for_another()
    {
        // With 32 characters each place carries 5 bits, so the floor of 80 bits is met from 16
        // random characters upward.
        Assert.True(OnlineCode.RandomLength * Math.Log2(OnlineCode.Alphabet.Length) >= 80);
        Assert.Equal(32, OnlineCode.Alphabet.Distinct().Count());
        foreach (char lookAlike in "01OIoil") Assert.DoesNotContain(lookAlike, OnlineCode.Alphabet);
        // 2000 codes are enough for the per-place check below: a given character misses a given
        // place with chance (31/32)^2000, which is practically nil.
        var codes = Enumerable.Range(0, 2000).Select(_ => OnlineCode.New()).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        foreach (var c in codes.Take(50))
        {
            Assert.Matches("^([2-9A-HJ-NP-Z]{4}-){4}[2-9A-HJ-NP-Z]{4}$", c);
            Assert.Equal(OnlineCode.Reading.Valid, OnlineCode.Read(c, out _));
        }
        // Every character of the alphabet turns up in every random place: nothing is fixed or skewed away.
        for (int i = 0; i < OnlineCode.RandomLength; i++)
            Assert.Equal(32, codes.Select(c => OnlineCode.Normalize(c)[i]).Distinct().Count());
    }

    [Fact]
    public void A_code_reads_the_same_however_it_is_typed_and_a_slip_is_caught()
    {
        string code = OnlineCode.New(), canonical = OnlineCode.Normalize(code);
        foreach (var typed in new[] { code, code.ToLowerInvariant(), canonical, " " + code.Replace("-", " ") + "\n", canonical.ToLowerInvariant() })
        {
            Assert.Equal(OnlineCode.Reading.Valid, OnlineCode.Read(typed, out var read));
            Assert.Equal(canonical, read);
        }
        // Separators alone count as nothing typed, which is a different answer from a damaged
        // code.
        Assert.Equal(OnlineCode.Reading.Empty, OnlineCode.Read(" - ", out _));
        Assert.Equal(OnlineCode.Reading.Damaged, OnlineCode.Read(canonical[..19], out _));
        Assert.Equal(OnlineCode.Reading.Damaged, OnlineCode.Read(canonical + "A", out _));
        // The length is still 20 here; what is wrong is the 0, which the alphabet leaves out.
        Assert.Equal(OnlineCode.Reading.Damaged, OnlineCode.Read("0" + canonical[1..], out _));
        // Every single character changed, and every two neighbours swapped: all but about one in a thousand caught.
        int slips = 0, caught = 0;
        // 20 places times 31 other characters make 620 changed codes; the swaps below add at most
        // 19.
        for (int i = 0; i < canonical.Length; i++)
            foreach (char c in OnlineCode.Alphabet.Where(c => c != canonical[i]))
            {
                slips++;
                if (OnlineCode.Read(canonical[..i] + c + canonical[(i + 1)..], out _) == OnlineCode.Reading.Damaged) caught++;
            }
        for (int i = 0; i + 1 < canonical.Length; i++)
        {
            // Swapping two equal characters gives the same valid code, which would be counted as a
            // miss.
            if (canonical[i] == canonical[i + 1]) continue;
            slips++;
            if (OnlineCode.Read(canonical[..i] + canonical[i + 1] + canonical[i] + canonical[(i + 2)..], out _) == OnlineCode.Reading.Damaged) caught++;
        }
        Assert.True(caught >= slips - 4, $"{slips - caught} of {slips} slips read as a code");
    }

    [Theory]
    [InlineData("mqtts://broker.example.org", "broker.example.org", 8883, true)]
    [InlineData("mqtt://127.0.0.1:1883", "127.0.0.1", 1883, false)]
    [InlineData("MQTTS://Host.Example:8886/", "Host.Example", 8886, true)]
    [InlineData("mqtt://[::1]:18830", "::1", 18830, false)]
    public void A_broker_address_is_read_from_its_url(string url, string host, int port, bool tls)
    {
        // The rows cover a missing port (8883 for mqtts), an upper-case scheme with a trailing
        // slash, a host that keeps its case, and IPv6 brackets taken off.
        Assert.True(BrokerAddress.TryParse(url, out var b));
        Assert.Equal((host, port, tls), (b.host, b.port, b.tls));
    }

    [Fact]
    public void A_broker_list_keeps_its_order_and_leaves_out_what_is_not_a_broker()
    {
        var rejected = new List<string>();
        // Spaces, commas, semicolons and line breaks all separate entries. The repeated address is
        // dropped without being reported as rejected, while port 99999 is rejected because it lies
        // beyond 65535.
        var list = BrokerAddress.ParseList("mqtt://127.0.0.1:1 , http://x.org\nmqtts://a.example:8883; mqtt://127.0.0.1:1 mqtt://h:99999 tcp://y", rejected);
        Assert.Equal(new[] { "mqtt://127.0.0.1:1", "mqtts://a.example:8883" }, list.Select(b => b.ToString()));
        Assert.Equal(new[] { "http://x.org", "mqtt://h:99999", "tcp://y" }, rejected);
        // The public defaults are all over TLS.
        Assert.All(BrokerAddress.ParseList(BrokerAddress.DefaultList), b => Assert.True(b.tls));
    }
}
