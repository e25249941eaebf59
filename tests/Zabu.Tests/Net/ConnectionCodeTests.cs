/*
 * Checks which IPv4 address a host picks for itself, and that the eight-letter code made from it
 * decodes back to the same address. The host's popup and the joiner's popup are driven directly,
 * while a fake source supplies the interfaces, the host name's addresses and the system
 * description. Tests of the coding set an address override and so skip the choice; tests of the
 * choice mostly leave it null and vary the fake. Each popup's letter map is loaded before a code
 * is made or read.
 */
using System.Net;
using Zabu.Multiplayer.Lan;

namespace Zabu.Tests.Net;

/// <summary>Addresses and system descriptions handed to the address lookup instead of the machine's own.</summary>
public sealed class FakeAddresses : IHostAddressSource
{
    /// <summary>
    /// Order matters here: the phone rules choose by position in this list.
    /// </summary>
    public string[] hostNameAddresses = Array.Empty<string>();
    /// <summary>
    /// When set, it is thrown in place of any result, whatever addresses are listed.
    /// </summary>
    public Exception? resolveFails;
    public string osDescription { get; set; } = "Android 14";
    public bool isDesktop { get; set; }
    public InterfaceAddress[] interfaces = Array.Empty<InterfaceAddress>();

    /// <summary>
    /// Addresses are parsed at the call, so a mistyped one in a test throws during the lookup and
    /// not when the fake is built.
    /// </summary>
    public IReadOnlyList<IPAddress> ResolveOwnHostName() =>
        resolveFails != null ? throw resolveFails : hostNameAddresses.Select(IPAddress.Parse).ToArray();

    public IReadOnlyList<InterfaceAddress> InterfaceAddresses() => interfaces;

    /// <summary>
    /// The defaults describe an interface that is up, not loopback and without a gateway, so a case
    /// names only what differs.
    /// </summary>
    public static InterfaceAddress If(string a, bool up = true, bool loopback = false, bool gateway = false) => new(IPAddress.Parse(a), up, loopback, gateway);
}

public class ConnectionCodeTests
{
    /// <summary>
    /// The override is assigned even when null, so whatever value a new popup starts with plays no
    /// part in the test.
    /// </summary>
    private static (ServerWaitingPopup host, ClientJoinPopupScript joiner) Pair(FakeAddresses? source = null, string? overrideAddress = null)
    {
        var host = new ServerWaitingPopup { addressSource = source ?? new FakeAddresses(), addressOverride = overrideAddress };
        host.LoadIpCharMap();
        var joiner = new ClientJoinPopupScript();
        joiner.LoadIpCharMap();
        return (host, joiner);
    }

    /// <summary>
    /// Expected letters come from the shared alphabet by digit value, 0 to 15, so these tests do
    /// not spell out the letters themselves.
    /// </summary>
    private static string Letter(int hexDigit) => ConnectionCode.Letters[hexDigit].ToString();

    [Theory]
    [InlineData("10.0.0.1", "0A000001")]
    [InlineData("192.168.1.5", "C0A80105")]
    [InlineData("0.0.0.0", "00000000")]
    [InlineData("255.255.255.255", "FFFFFFFF")]
    [InlineData("127.0.0.1", "7F000001")]
    public void The_code_spells_the_address_hex_digits_in_order_and_decodes_back(string address, string hex)
    {
        var (host, joiner) = Pair(overrideAddress: address);
        var code = host.GetConnectionCode();
        Assert.Equal(string.Concat(hex.Select(d => Letter(Convert.ToInt32(d.ToString(), 16)))), code);
        Assert.Equal(address, joiner.GetDottedDecimalIP(code));
    }

    [Fact]
    public void The_code_of_10_0_0_1_starts_with_the_letters_of_0_and_A()
    {
        var (host, joiner) = Pair(overrideAddress: "10.0.0.1");
        var code = host.GetConnectionCode();
        Assert.Equal(8, code.Length);
        Assert.Equal(Letter(0) + Letter(10), code[..2]);
        Assert.Equal("10.0.0.1", joiner.GetDottedDecimalIP(code));
    }

    [Fact]
    public void The_two_maps_are_inverse_with_sixteen_distinct_upper_case_letters()
    {
        var (host, joiner) = Pair();
        Assert.Equal(16, host.IpAddressCharMap.Count);
        Assert.Equal(16, joiner.IpAddressCharMap.Count);
        Assert.Equal(16, host.IpAddressCharMap.Values.Distinct().Count());
        foreach (var (digit, letter) in host.IpAddressCharMap)
        {
            Assert.Matches("^[0-9A-F]$", digit);
            Assert.Matches("^[A-Z]$", letter);
            // The host's map is keyed by upper-case digits while the joiner's yields lower-case
            // ones, hence the conversion before comparing.
            Assert.Equal(digit.ToLowerInvariant(), joiner.IpAddressCharMap[letter]);
        }
    }

    [Fact]
    public void Many_addresses_each_get_their_own_code_and_decode_to_themselves()
    {
        var (host, joiner) = Pair();
        // The fixed seed repeats the same addresses on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var codes = new Dictionary<string, string>();
        for (int i = 0; i < 5000; i++)
        {
            var address = $"{rng.Next(256)}.{rng.Next(256)}.{rng.Next(256)}.{rng.Next(256)}";
            // The same host is reused, so this also shows that the code follows the current
            // override and is not kept from an earlier call.
            host.addressOverride = address;
            var code = host.GetConnectionCode();
            Assert.Equal(address, joiner.GetDottedDecimalIP(code));
            // A repeated address may repeat its code; the test fails only when one code stands for
            // two different addresses.
            if (codes.TryGetValue(code, out var other)) Assert.Equal(other, address);
            codes[code] = address;
        }
    }

    [Theory]
    [InlineData("lower")]   // a lower-case letter is not in the joiner's map
    [InlineData("short")]
    [InlineData("foreign")] // letters outside the alphabet
    [InlineData("empty")]
    public void A_code_that_is_not_eight_letters_of_the_alphabet_gives_no_address(string kind)
    {
        var (host, joiner) = Pair(overrideAddress: "10.0.0.1");
        var code = host.GetConnectionCode();
        // "lower" and "foreign" keep all eight letters, so only the alphabet can rule them out,
        // while "short" has good letters and fails on length alone. The answer is an empty string,
        // not an exception.
        var bad = kind switch
        {
            "lower" => code.ToLowerInvariant(),
            "short" => code[..7],
            "foreign" => "IOQ" + code[3..],
            _ => "",
        };
        Assert.Equal("", joiner.GetDottedDecimalIP(bad));
    }

    public static TheoryData<string, string[], string> PhoneCases => new()
    {
        // Android: the second IPv4 address wins whenever there are two or more, link-local or not.
        { "Android 14", new[] { "192.168.43.1", "10.0.2.15" }, "10.0.2.15" },
        { "Android 14", new[] { "192.168.43.1", "169.254.1.1", "10.0.0.3" }, "169.254.1.1" },
        { "Android 14", new[] { "192.168.1.9" }, "192.168.1.9" },
        { "Android 14", new[] { "fe80::1", "192.168.1.9" }, "192.168.1.9" },
        { "Android 14", Array.Empty<string>(), "" },
        // iOS: one address counts as none; a link-local second address gives way to the first.
        { "iOS 17.2", new[] { "192.168.1.7", "169.254.10.2" }, "192.168.1.7" },
        { "iPhone OS 16", new[] { "192.168.1.7", "10.0.0.8" }, "10.0.0.8" },
        { "iOS 17.2", new[] { "192.168.1.7" }, "" },
    };

    [Theory]
    [MemberData(nameof(PhoneCases))]
    public void The_phone_rules_pick_the_address_the_rules_name(string os, string[] addresses, string expected)
    {
        // The fake is not a desktop and there is no override, so the system description alone
        // decides which phone rule applies.
        var (host, joiner) = Pair(new FakeAddresses { osDescription = os, hostNameAddresses = addresses });
        Assert.Equal(expected, host.GetLocalIPv4());
        var code = host.GetConnectionCode();
        // No address, no code: the popup then shows "No Network".
        Assert.Equal(expected, code.Length == 0 ? "" : joiner.GetDottedDecimalIP(code));
    }

    [Fact]
    public void The_iOS_lookup_writes_its_trace_lines_in_order()
    {
        var trace = new Zabu.Engine.Label();
        var host = new ServerWaitingPopup
        {
            addressSource = new FakeAddresses { osDescription = "iOS 17.2", hostNameAddresses = new[] { "192.168.1.7", "169.254.10.2" } },
            addressOverride = null, debugTrace = trace,
        };
        host.LoadIpCharMap();
        var code = host.GetConnectionCode();
        // The whole text is compared, so line order and the spaces before some line ends count
        // too. The hex is 192, 168, 1, 7 written as C0, A8, 01, 07.
        Assert.Equal("ip: 192.168.1.7\nip: 169.254.10.2\nOS: iOS 17.2\nLog: IOS found \nLog: More than one IP \nLog: [1] contains 169.254 \n" +
            "IPv4: 192.168.1.7\nhexIp: C0A80107\nconnectionCode: " + code + "\n", trace.text);
    }

    /// <summary>
    /// The popup catches the exception and returns an empty code. Only the start and end of the
    /// trace are checked, since the exception's own text lies between. Ending at the empty IPv4
    /// line also shows that no hex or code line follows it.
    /// </summary>
    [Fact]
    public void A_failing_name_lookup_is_traced_and_gives_no_address()
    {
        var trace = new Zabu.Engine.Label();
        var host = new ServerWaitingPopup
        {
            addressSource = new FakeAddresses { resolveFails = new System.Net.Sockets.SocketException(11001) },
            addressOverride = null, debugTrace = trace,
        };
        host.LoadIpCharMap();
        Assert.Equal("", host.GetConnectionCode());
        Assert.StartsWith("Ex: ", trace.text);
        Assert.EndsWith("IPv4: \n", trace.text);
    }

    public static TheoryData<InterfaceAddress[], string[], string> DesktopCases => new()
    {
        // Up, not loopback, not link-local; one with a default gateway is preferred.
        {
            new[]
            {
                FakeAddresses.If("127.0.0.1", loopback: true, gateway: true), FakeAddresses.If("169.254.3.3", gateway: true),
                FakeAddresses.If("10.1.1.5"), FakeAddresses.If("172.16.0.3", up: false, gateway: true), FakeAddresses.If("192.168.0.20", gateway: true),
            },
            new[] { "127.0.1.1" }, "192.168.0.20"
        },
        { new[] { FakeAddresses.If("127.0.0.1", loopback: true), FakeAddresses.If("10.1.1.5"), FakeAddresses.If("10.1.1.6") }, new[] { "127.0.1.1" }, "10.1.1.5" },
        // Nothing usable: the phone rule over the host name, which on most desktops is a loopback address.
        { new[] { FakeAddresses.If("127.0.0.1", loopback: true), FakeAddresses.If("169.254.9.9", gateway: true) }, new[] { "127.0.1.1" }, "127.0.1.1" },
    };

    [Theory]
    [MemberData(nameof(DesktopCases))]
    public void On_a_desktop_the_first_usable_interface_address_wins(InterfaceAddress[] interfaces, string[] hostName, string expected)
    {
        var (host, _) = Pair(new FakeAddresses { isDesktop = true, osDescription = "Linux 6.1.0-13-amd64 #1 SMP Debian", interfaces = interfaces, hostNameAddresses = hostName });
        Assert.Equal(expected, host.GetLocalIPv4());
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData(" 10.0.0.1 ", "10.0.0.1")]
    [InlineData("not-an-address", "192.168.0.20")]
    [InlineData("300.1.1.1", "192.168.0.20")]
    public void The_address_override_wins_when_it_is_an_IPv4_address(string overrideAddress, string expected)
    {
        var (host, _) = Pair(new FakeAddresses { isDesktop = true, interfaces = new[] { FakeAddresses.If("192.168.0.20", gateway: true) } }, overrideAddress);
        Assert.Equal(expected, host.GetLocalIPv4());
    }
}
