/*
 * Walks the object trees of the built scenes to check two rules: an icon button carries a tooltip
 * whose key has text in each language, and the menu's logo overlaps no button. Both tests boot a
 * headless TestGame over a small settings store, run it briefly and list objects with All. The
 * first starts from the scene's root and counts hidden objects too, while the second starts from
 * the menu and keeps active buttons, since a hidden one takes no room on the screen.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

/// <summary>Every icon button of every screen says what it is for; the menu's logo stands clear of every control.</summary>
public class MenuAndIconLayoutTests
{
    /// <summary>
    /// Depth first, parent before children, without looking at whether an object is active, so a
    /// caller that cares must filter.
    /// </summary>
    private static IEnumerable<GameObject> All(GameObject go)
    {
        yield return go;
        foreach (var c in go.children)
            foreach (var inner in All(c)) yield return inner;
    }

    private static SettingsStore Stored(string lang)
    {
        var s = new SettingsStore();
        s.SetString("1", lang);
        s.SetString("2", "Nimal");
        s.SetInt("3", 4);
        s.SetString("4", "off");
        return s;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("SingleplayerGamePlay")]
    [InlineData("MultiplayerGamePlay")]
    [InlineData("GameSummery")]
    [InlineData(StatisticsScript.SceneName)]
    public void Every_icon_button_of_a_screen_and_its_popups_has_a_tooltip_the_string_tables_hold(string scene)
    {
        using var g = new TestGame(Stored("EN"), scene: scene);
        g.h.Frame();
        // An icon button is one that lights its icon up when hovered; hidden popups count too.
        var icons = All(g.h.scene.root).Where(go => go.GetComponent<HoverLook>() != null).ToList();
        // The pattern fails for a missing Tooltip as well as for a null or empty key, so both
        // kinds end up in the message.
        var untold = icons.Where(go => go.GetComponent<Tooltip>() is not { textKey.Length: > 0 }).Select(go => go.path).ToList();
        Assert.True(untold.Count == 0, "no tooltip: " + string.Join(", ", untold));
        if (icons.Count == 0) return;
        Assert.NotNull(g.h.scene.root.GetComponentInChildren<TooltipView>());
        var strings = g.h.Strings();
        foreach (var lang in Languages.All.Select(l => l.code))
        {
            strings.Load(lang);
            var missing = icons.Select(go => go.GetComponent<Tooltip>()!.textKey).Where(k => !strings.entries.TryGetValue(k, out var t) || t.Length == 0).ToList();
            Assert.True(missing.Count == 0, lang + " has no text for " + string.Join(", ", missing));
        }
    }

    [Theory]
    [InlineData("SN", false)]
    [InlineData("SN", true)]
    [InlineData("EN", false)]
    [InlineData("EN", true)]
    [InlineData("TM", false)]
    [InlineData("TM", true)]
    public void The_menus_logo_lies_clear_of_every_control_with_or_without_a_game_to_continue(string lang, bool kept)
    {
        using var g = new TestGame(Stored(lang));
        var h = g.h;
        h.Frame();
        if (kept) h.Find("SafeArea/Menu/ContinueGameBtn").SetActive(true);
        h.Wait(0.3);
        var menu = h.Find("SafeArea/Menu");
        // Single throws unless exactly one of the three logos is active, so two shown at once, or
        // none, also fail here.
        var logo = new[] { "LogoSn", "LogoEn", "LogoTm" }.Select(n => menu.Find(n)!).Single(l => l.activeSelf);
        var box = logo.rect.worldRect;
        var controls = All(menu).Where(go => go.activeInHierarchy && go.GetComponent<Button>() != null).ToList();
        Assert.Contains(controls, c => c.name == "StatisticsBtn");
        Assert.Equal(kept, controls.Any(c => c.name == "ContinueGameBtn"));
        var over = controls.Where(c => Overlap(box, c.rect.worldRect)).Select(c => $"{c.name} {c.rect.worldRect}").ToList();
        Assert.True(over.Count == 0, $"the logo {box} lies over: " + string.Join(", ", over));
    }

    /// <summary>
    /// Strict comparisons let boxes that merely touch pass: spans 0 to 10 and 10 to 20 do not
    /// overlap, because 10 is not less than 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
