using Zabu.Effects;
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Table;

/// <summary>
/// Plays the local seat the way a person at the table would: it looks only at what is shown
/// and names the control it would press next (a trump suit, an enabled card, continue, the
/// summary). Used by the whole-game tests, the benchmarks and the window's demo mode.
/// </summary>
public static class TableAutoPlay
{
    /// <summary>The path of the control to press now, or null when there is nothing to do yet.</summary>
    public static string? NextClick(Scene scene, Func<int, int> pick)
    {
        if (Shown(scene, "GameResultPopup")) return "GameResultPopup/SummaryBtn";
        if (Shown(scene, "RoundResultPopup")) return "RoundResultPopup/ContinueBtn";
        if (Shown(scene, "TrumpPopup"))
        {
            // Call the suit most often seen among the four cards the popup shows.
            var counts = new int[4];
            int[] hand = scene.Find("Table")?.GetComponent<GamePlayBase>()?.state.hands[0] ?? new int[8];
            for (int slot = 0; slot < 8; slot += 2)
                if (TableRules.SuitOf(hand[slot]) is var s and >= 0) counts[s]++;
            int best = 0;
            for (int s = 1; s < 4; s++) if (counts[s] > counts[best]) best = s;
            return $"TrumpPopup/Suit{best}";
        }
        var enabled = new List<string>(8);
        for (int k = 1; k <= 8; k++)
        {
            var card = scene.Find($"SafeArea/Hand/Card{k}");
            if (card is { activeInHierarchy: true } && card.GetComponent<Button>() is { interactable: true } && !AnyPopupShown(scene))
                enabled.Add($"SafeArea/Hand/Card{k}");
        }
        return enabled.Count == 0 ? null : enabled[pick(enabled.Count)];
    }

    /// <summary>A popup is shown once it is active, not hiding and fully scaled in.</summary>
    public static bool Shown(Scene scene, string path)
    {
        var go = scene.Find(path);
        if (go is not { activeInHierarchy: true }) return false;
        var anim = go.GetComponent<PopupShowHideAnim>();
        return anim is null || (!anim.hiding && !anim.startAnim);
    }

    private static bool AnyPopupShown(Scene scene)
    {
        foreach (var c in scene.root.children)
            if (c.activeSelf && c.GetComponent<PopupShowHideAnim>() != null) return true;
        return false;
    }
}
