using SkiaSharp;
using Zabu.Frontend;

namespace Zabu.AssetGen;

/// <summary>
/// The suit shapes (shared with the game, <see cref="SuitShapes"/>) and the suit colours.
/// Suit 0 hearts (red), 1 spades (black), 2 diamonds (red), 3 clubs (black).
/// </summary>
internal static class Pips
{
    public static readonly SKColor Red = Gfx.Hex(0xC62828);
    public static readonly SKColor Black = Gfx.Hex(0x1E1F26);

    public static SKColor Colour(int suit) => suit % 2 == 0 ? Red : Black;

    /// <summary>The pip of a suit, centred at (x, y) and size pixels tall, upside down when flipped.</summary>
    public static SKPath At(int suit, float x, float y, float size, bool flipped = false) => SuitShapes.At(suit, x, y, size, flipped);
}
