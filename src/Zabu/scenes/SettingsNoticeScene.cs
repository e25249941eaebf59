using Zabu.Engine;
using Zabu.Frontend;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The settings notice: a dark band with a few lines of text, placed by the notice where it covers no control.</summary>
public static class SettingsNoticeScene
{
    public static SettingsNotice Add(GameObject root)
    {
        var holder = new GameObject("SettingsNotice", root);
        holder.rect.Stretch();
        var panel = At(holder, "Panel", 0.5f, 1, 0, -20 - SettingsNotice.Height / 2, SettingsNotice.Width, SettingsNotice.Height);
        Fill(panel, new Color(0.12f, 0.1f, 0.08f, 0.92f), 28);
        var text = StyledText(panel, "Text", 36, Cream, inset: 16);
        return holder.AddComponent(new SettingsNotice { panel = panel, noticeTxt = text });
    }
}
