using System.Globalization;

namespace Zabu.Engine;

/// <summary>
/// Limits on text that comes from players or from files, counted in whole characters as a
/// reader sees them (grapheme clusters), so that a cut never splits an emoji or a Sinhala or
/// Tamil letter from its vowel sign. One character may carry only a few combining marks:
/// real letters need at most three, and a pile of thousands costs a frame seconds to shape.
/// </summary>
public static class TextLimits
{
    public const int MaxMarksPerCharacter = 4;
    /// <summary>UTF-16 units one character may take (long emoji sequences are about a dozen).</summary>
    public const int MaxUnitsPerCharacter = 32;

    /// <summary>How many characters a reader sees.</summary>
    public static int CountCharacters(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>
    /// The text cut to at most <paramref name="maxCharacters"/> whole characters, each with at most
    /// <see cref="MaxMarksPerCharacter"/> combining marks; halves of surrogate pairs are dropped.
    /// </summary>
    public static string Limit(string text, int maxCharacters)
    {
        if (string.IsNullOrEmpty(text) || maxCharacters <= 0) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, maxCharacters * 4));
        int count = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (count < maxCharacters && e.MoveNext())
        {
            var element = e.GetTextElement();
            int start = sb.Length, marks = 0;
            for (int i = 0; i < element.Length; i++)
            {
                char c = element[i];
                if (char.IsHighSurrogate(c))
                {
                    if (i + 1 < element.Length && char.IsLowSurrogate(element[i + 1]))
                    {
                        if (sb.Length - start + 2 <= MaxUnitsPerCharacter) sb.Append(c).Append(element[i + 1]);
                        i++;
                    }
                    continue;
                }
                if (char.IsLowSurrogate(c)) continue;
                if (IsMark(c) && sb.Length > start && ++marks > MaxMarksPerCharacter) continue;
                if (sb.Length - start + 1 <= MaxUnitsPerCharacter) sb.Append(c);
            }
            if (sb.Length > start) count++;
        }
        return sb.ToString();
    }

    /// <summary>Whether the text is already within the limit (nothing would be cut).</summary>
    public static bool Fits(string text, int maxCharacters) => Limit(text, maxCharacters) == text;

    private static bool IsMark(char c) => CharUnicodeInfo.GetUnicodeCategory(c) is
        UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
}
