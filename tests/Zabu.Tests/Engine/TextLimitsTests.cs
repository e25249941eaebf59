/*
 * Checks that text is cut by characters as a reader sees them, not by UTF-16 units. Two tests call
 * TextLimits directly; the last types and assigns text through an InputField in a headless game,
 * so the field has to apply the same limits itself.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

public class TextLimitsTests
{
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";   // one character, eight UTF-16 units

    [Theory]
    [InlineData("aaaaaaaaaaaaaaaaaaa\U0001F600\U0001F600", 20, "aaaaaaaaaaaaaaaaaaa\U0001F600")]   // an emoji is kept whole or not at all
    [InlineData("කෝකිලා", 2, "කෝකි")]                                                     // letters keep their vowel signs
    [InlineData("தமிழ்", 2, "தமி")]
    [InlineData(Family + Family + Family, 2, Family + Family)]
    [InlineData("e\u0301\u0302\u0303\u0304\u0305\u0306", 5, "e\u0301\u0302\u0303\u0304")]         // a few marks a letter, no more
    [InlineData("", 5, "")]
    public void Cuts_fall_between_whole_characters(string text, int max, string expected)
    {
        Assert.Equal(expected, TextLimits.Limit(text, max));
        // The cut text must pass the check for the same limit, or the two methods would disagree
        // on what counts as one character.
        Assert.True(TextLimits.Fits(expected, max));
    }

    [Fact]
    public void One_letter_with_thousands_of_marks_keeps_only_a_few_and_halves_of_pairs_are_dropped()
    {
        // Five units under a limit of five, so length explains no loss: only the two unpaired
        // halves go.
        Assert.Equal("abc", TextLimits.Limit("a" + '\uD800' + "b" + '\uDC00' + "c", 5));
        var pile = "Z" + new string('\u0301', 5000);
        var kept = TextLimits.Limit(pile, 20);
        Assert.Equal("Z" + new string('\u0301', TextLimits.MaxMarksPerCharacter), kept);
        Assert.False(TextLimits.Fits(pile, 20));
    }

    [Fact]
    public void The_name_field_takes_twenty_whole_characters_and_no_pile_of_marks()
    {
        using var g = new TestGame(boot: false);
        var h = g.h;
        InputField? field = null;
        h.host.RegisterScene("S", s =>
        {
            var go = new GameObject("Field", s.root);
            go.rect.Place(0.5f, 0.5f, 0, 0, 600, 90);
            go.AddComponent(new Image());
            var label = new GameObject("Text", go).AddComponent(new Label());
            // The scene builder runs at Boot, so field is null until then.
            field = go.AddComponent(new InputField { textComponent = label, characterLimit = 20 });
        });
        h.host.Boot("S");
        h.ClickAt(field!.transform.worldRect.center);
        // The kept text is 20 characters but 21 units, so counting units would split the first
        // emoji.
        h.Type(new string('a', 19) + "\U0001F600\U0001F600");
        Assert.Equal(new string('a', 19) + "\U0001F600", field.text);
        Assert.DoesNotContain('\uFFFD', field.text);
        // The field is full at twenty characters, so it is emptied before more is typed.
        field.text = "";
        h.Type("x" + new string('\u0301', 5000));
        Assert.Equal("x" + new string('\u0301', TextLimits.MaxMarksPerCharacter), field.text);
        field.text = new string('n', 1_000_000);                 // a huge stored name never reaches the field whole
        Assert.Equal(20, field.text.Length);
    }
}
