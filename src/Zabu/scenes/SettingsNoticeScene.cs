using Zabu.Engine;
using Zabu.Frontend;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The settings notice: a dark band across the top of the screen with one line of text.</summary>
public static class SettingsNoticeScene
{
    public static SettingsNotice Add(GameObject root)
    {
        var holder = new GameObject("SettingsNotice", root);
        holder.rect.Stretch();
        // Narrow enough to leave the menu's corner buttons in sight; it never takes their clicks.
        var panel = At(holder, "Panel", 0.5f, 1, 0, -80, 1360, 120);
        Fill(panel, new Color(0.12f, 0.1f, 0.08f, 0.92f), 28);
        var text = StyledText(panel, "Text", 38, Cream, inset: 18);
        return holder.AddComponent(new SettingsNotice { panel = panel, noticeTxt = text });
    }
}
