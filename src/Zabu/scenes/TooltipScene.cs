using Zabu.Engine;
using Zabu.Frontend;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The tooltip box every scene carries: dark, rounded, one line of light text.</summary>
public static class TooltipScene
{
    /// <summary>Over every popup and control; under the scene change.</summary>
    public const int Order = 50;

    public static TooltipView Add(GameObject root)
    {
        var holder = Node(root, "Tooltip");
        holder.AddComponent(new DrawAbove { order = Order });
        var panel = At(holder, "Panel", 0.5f, 0.5f, 0, 0, 400, 70);
        Fill(panel, Ink.WithAlpha(0.94f), 18);
        var text = StyledText(panel, "Text", 30, Cream, inset: 10);
        text.enableWordWrapping = false;
        text.fontSizeMin = 20;
        return holder.AddComponent(new TooltipView { panel = panel, text = text });
    }
}
