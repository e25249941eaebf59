/*
 * Turns the safe area from screen units into anchor fractions, so the panel's anchors span just
 * that part of the screen.
 */
using System.Numerics;
using Zabu.Engine;

namespace Zabu.Effects;

/// <summary>Fits its full-screen panel to the screen's safe area once, when the panel wakes.</summary>
public sealed class SafeAreaPanelScript : Component
{
    private RectTransform? rectTransform;

    protected override void Awake()
    {
        rectTransform = transform;
        RectTransform(Screen.safeArea);
    }

    public void RectTransform(Rect safeArea) => RectTransform(safeArea, Screen.width, Screen.height);

    /// <summary>
    /// Both sizes are divisors and must not be zero. On a 1000 by 2000 screen, a safe area at y 100
    /// with height 1800 gives vertical anchors 0.05 and 0.95.
    /// </summary>
    public void RectTransform(Rect safeArea, float screenWidth, float screenHeight)
    {
        rectTransform ??= transform;
        var min = new Vector2(safeArea.x / screenWidth, safeArea.y / screenHeight);
        var max = new Vector2((safeArea.x + safeArea.width) / screenWidth, (safeArea.y + safeArea.height) / screenHeight);
        rectTransform.anchorMin = min;
        rectTransform.anchorMax = max;
    }
}
