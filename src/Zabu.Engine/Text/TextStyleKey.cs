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
    float pixelScale, float lineSpacing, float baseline = float.NaN);
