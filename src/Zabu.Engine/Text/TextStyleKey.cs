namespace Zabu.Engine;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Everything that decides the pixels of a label; equal keys share one texture. A baseline, in
/// pixels from the box's top, places the text's lines around it instead of aligning them vertically.
/// </summary>
public readonly record struct TextStyleKey(
    string text, FontAsset font, float fontSize, bool autoSize, float fontSizeMin, float fontSizeMax,
    bool wordWrap, bool richText, bool bold, TextAlignment alignment, uint rgba, int pixelWidth, int pixelHeight,
    float pixelScale, float lineSpacing, float baseline = float.NaN)
{
    // Equality written out (float.Equals, so a NaN baseline equals itself as in the generated one):
    // labels compare their keys every frame, and the generated members would be compiled at run
    // time. Every field must take part.
    public bool Equals(TextStyleKey other) =>
        string.Equals(text, other.text) && Equals(font, other.font) && fontSize.Equals(other.fontSize) && autoSize == other.autoSize
        && fontSizeMin.Equals(other.fontSizeMin) && fontSizeMax.Equals(other.fontSizeMax) && wordWrap == other.wordWrap
        && richText == other.richText && bold == other.bold && alignment == other.alignment && rgba == other.rgba
        && pixelWidth == other.pixelWidth && pixelHeight == other.pixelHeight && pixelScale.Equals(other.pixelScale)
        && lineSpacing.Equals(other.lineSpacing) && baseline.Equals(other.baseline);

    public override int GetHashCode()
    {
        static int Mix(int h, float f) => h * 31 + f.GetHashCode();
        int h = (text?.GetHashCode() ?? 0) * 31 + (font?.GetHashCode() ?? 0);
        h = Mix(Mix(Mix(Mix(Mix(Mix(h, fontSize), fontSizeMin), fontSizeMax), pixelScale), lineSpacing), baseline);
        int flags = (autoSize ? 1 : 0) | (wordWrap ? 2 : 0) | (richText ? 4 : 0) | (bold ? 8 : 0) | ((int)alignment << 4);
        return ((h * 31 + flags) * 31 + (int)rgba) * 31 + pixelWidth * 8191 + pixelHeight;
    }
}
