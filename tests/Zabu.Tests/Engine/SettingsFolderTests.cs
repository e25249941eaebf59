using Xunit;
using Zabu.Engine;

namespace Zabu.Tests.Engine;

/// <summary>How a settings folder's path that is not proper text is shown when it is refused (the refusal itself is checked in the real window).</summary>
public class SettingsFolderTests
{
    [Theory]
    [InlineData(new byte[] { (byte)'c', (byte)'a', (byte)'f', 0xE9 }, "caf\\xE9")]
    [InlineData(new byte[] { (byte)'/', 0xE0, 0xB6, (byte)'x' }, "/\\xE0\\xB6x")]
    [InlineData(new byte[] { 0xC3, 0xA9, 0xFF, 0xE0, 0xB6, 0xBB }, "é\\xFFර")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "\\xED\\xA0\\x80")]
    public void Bytes_that_are_not_UTF8_are_shown_one_by_one_and_the_characters_around_them_as_they_are(byte[] path, string shown)
    {
        Assert.False(System.Text.Unicode.Utf8.IsValid(path));
        Assert.Equal(shown, SettingsStore.Escaped(path));
    }

    [Theory]
    // The surrogate is put in by the test (0 for none): a test case's text cannot carry a lone one.
    [InlineData("C:\\Users\\a", 0xD800, "b", "C:\\Users\\a\\uD800b")]
    [InlineData("x", 0xDC00, "", "x\\uDC00")]
    [InlineData("emoji \uD83C\uDCA1 card", 0, "", null)]
    [InlineData("plain", 0, "", null)]
    public void A_lone_surrogate_makes_a_path_unrepresentable_a_pair_does_not(string before, int surrogate, string after, string? shown) =>
        Assert.Equal(shown, SettingsStore.LoneSurrogates(before + (surrogate == 0 ? "" : ((char)surrogate).ToString()) + after));

    [Fact]
    public void A_folder_named_by_proper_text_is_used_as_it_is()
    {
        const string name = "ZABU_TEST_SETTINGS_FOLDER";
        Environment.SetEnvironmentVariable(name, "/tmp/සබු");
        try
        {
            string? refused = null;
            Assert.Equal("/tmp/සබු", SettingsStore.Variable(name, ref refused));
            Assert.Null(refused);
        }
        finally { Environment.SetEnvironmentVariable(name, null); }
        string? none = null;
        Assert.Null(SettingsStore.Variable(name, ref none));
    }
}
