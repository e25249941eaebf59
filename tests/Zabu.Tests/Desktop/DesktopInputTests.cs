/*
 * Checks two mappings of DesktopInput: code points to UTF-16 characters, and physical keys to the
 * game's KeyCode. KeyMap is tested from both sides: each KeyCode except None needs an entry, and
 * no physical key may occur twice, though several keys may share one code. TryMap is then sampled
 * with known and unknown keys.
 */
using Xunit;
using Zabu.Desktop;
using Zabu.Engine;

namespace Zabu.Tests.Desktop;

public class DesktopInputTests
{
    private static string Typed(params int[] codePoints)
    {
        var chars = new List<char>();
        foreach (var cp in codePoints) DesktopInput.AppendCodePoint(cp, chars);
        return new string(chars.ToArray());
    }

    [Fact]
    public void TypedCodePointsBecomeUtf16()
    {
        Assert.Equal("a", Typed('a'));
        Assert.Equal("සබු", Typed(0x0DC3, 0x0DB6, 0x0DD4));
        Assert.Equal("சபு", Typed(0x0B9A, 0x0BAA, 0x0BC1));
        Assert.Equal("\U0001F600", Typed(0x1F600));
        // 0x1F600 lies above 0xFFFF, so it takes two chars: 0xD83D followed by 0xDE00.
        Assert.Equal(2, Typed(0x1F600).Length);
        Assert.True(char.IsSurrogatePair(Typed(0x1F600)[0], Typed(0x1F600)[1]));
    }

    [Fact]
    public void ControlCharactersAndNonCharactersAreDropped()
    {
        // The values cover control characters below 0x20 and from 0x7F to 0x9F, both ends of the
        // surrogate range, one past the last code point 0x10FFFF, and a negative number.
        Assert.Equal("", Typed(0x08, 0x0D, 0x1B, 0x7F, 0x9B, 0xD800, 0xDFFF, 0x110000, -5));
    }

    [Fact]
    public void EveryGameKeyHasAPhysicalKey()
    {
        var mapped = DesktopInput.KeyMap.Select(m => m.code).ToHashSet();
        foreach (var code in Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None))
            Assert.Contains(code, mapped);
    }

    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(Raylib_cs.KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(Raylib_cs.KeyboardKey.Kp7, KeyCode.Alpha7)]
    [InlineData(Raylib_cs.KeyboardKey.H, KeyCode.H)]
    [InlineData(Raylib_cs.KeyboardKey.A, KeyCode.None)]
    [InlineData(Raylib_cs.KeyboardKey.F12, KeyCode.None)]
    public void PhysicalKeysMapToTheGamesKeysAndOthersToNone(Raylib_cs.KeyboardKey key, KeyCode expected)
    {
        bool known = DesktopInput.TryMap(key, out var code);
        // None doubles as the mark for an unknown key: TryMap must then return false and also set
        // the code to None.
        Assert.Equal(expected != KeyCode.None, known);
        Assert.Equal(expected, code);
    }

    [Fact]
    public void NoPhysicalKeyMeansTwoThings()
    {
        var keys = DesktopInput.KeyMap.Select(m => m.key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
