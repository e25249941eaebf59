using Xunit;
using Zabu.Multiplayer.Lan;

namespace Zabu.Tests.Lan;

/// <summary>A joiner's name as it is sent and as the host lists it: cleaned first, then cut to the profile's limit.</summary>
public class PlayerNameTests
{
    [Theory]
    [InlineData("  Amal\u0007 the very long named joiner  ", "Amal the very long n")]
    [InlineData("\u202Eනිමල්\u202C", "නිමල්")]
    [InlineData("Kumar\nRavi", "KumarRavi")]
    [InlineData("  \u0007 ", PlayerNameRules.Unnamed)]
    [InlineData("Twenty characters ok", "Twenty characters ok")]
    public void A_name_is_cleaned_before_it_is_cut(string stored, string listed)
    {
        var sent = PlayerNameRules.ForJoin(stored);
        Assert.Equal(listed, sent);
        // The host's cleaning of what was sent changes nothing more.
        Assert.Equal(listed, PlayerNameRules.Clean(sent));
        Assert.True(sent.Length <= PlayerNameRules.MaxCharacters);
    }
}
