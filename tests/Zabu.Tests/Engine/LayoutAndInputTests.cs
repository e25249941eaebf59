/*
 * Checks where rects land on the canvas and how pointer, typing and key input reach buttons, a
 * text field and readers of keys. The layout test works on bare GameObjects and the key test on a
 * bare InputState; the click and typing tests boot a small scene in a HeadlessHost. Fed input
 * takes effect in the next frame, so a test feeds, runs a frame and only then asserts. The two
 * click tests share Popups, which builds their scene and hands back its objects and click
 * counters.
 */
using System.Numerics;
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

public class LayoutAndInputTests
{
    [Fact]
    public void Anchors_pivot_offsets_and_scale_place_objects_on_the_canvas()
    {
        var panel = new GameObject("Panel");
        panel.rect.Place(0.5f, 0.5f, 100, -50, 800, 400);       // centred panel moved right and down
        var child = new GameObject("Child", panel);
        child.rect.anchorMin = new Vector2(0, 1); child.rect.anchorMax = new Vector2(0, 1);
        child.rect.pivot = new Vector2(0, 1);
        child.rect.sizeDelta = new Vector2(100, 50);
        child.rect.anchoredPosition = new Vector2(10, -10);     // 10 in from the panel's top-left corner

        // With y growing upwards on a 1920x1080 canvas, the panel's centre is (960 + 100, 540 -
        // 50) = (1060, 490), so its lower-left corner is (660, 290). Its top-left corner is (660,
        // 690), which puts the child's pivot, its own top-left, at (670, 680); 50 of height below
        // that gives y = 630.
        Assert.Equal(new Rect(660, 290, 800, 400), panel.rect.worldRect);
        Assert.Equal(new Rect(670, 630, 100, 50), child.rect.worldRect);

        panel.rect.localScale = new Vector2(0.5f, 0.5f);          // scales about the panel's pivot, children too
        Assert.Equal(new Vector2(1060, 490), panel.rect.position);
        // Halved about (1060, 490), the panel has its top-left corner at (860, 590) and the
        // child's inset of 10 becomes 5: x = 865, top = 585, width 50.
        var r = child.rect.worldRect;
        Assert.Equal(865f, r.x, 3); Assert.Equal(585f, r.yMax, 3); Assert.Equal(50f, r.width, 3);

        child.rect.position = new Vector2(200, 300);              // setting a world position moves the pivot there
        Assert.Equal(200f, child.rect.position.X, 3);
        Assert.Equal(300f, child.rect.position.Y, 3);
    }

    /// <summary>
    /// Boots the scene before it returns, because the build callback that Boot runs is what fills
    /// in the out values. clicks[0] counts Under and clicks[1] counts PopupBtn; the caller disposes
    /// the host.
    /// </summary>
    private static HeadlessHost Popups(out Button under, out GameObject bg, out int[] clicks)
    {
        var h = new HeadlessHost(new SettingsStore());
        Button? b = null; GameObject? dim = null;
        var counts = new int[2];
        h.host.RegisterScene("S", s =>
        {
            var go = new GameObject("Under", s.root);
            go.rect.Place(0.5f, 0.5f, 0, 0, 300, 100);
            go.AddComponent(new Image());
            b = go.AddComponent(new Button());
            b.AddListener(() => counts[0]++);
            // Added after Under, so it lies over it. It has an Image across the whole canvas but
            // no Button, so a click it catches raises neither counter.
            dim = new GameObject("Dim", s.root);
            dim.rect.Stretch();
            dim.AddComponent(new Image { color = new Color(0, 0, 0, 0.5f) });
            var popupBtn = new GameObject("PopupBtn", dim);
            popupBtn.rect.Place(0.5f, 0.2f, 0, 0, 200, 80);
            popupBtn.AddComponent(new Image());
            popupBtn.AddComponent(new Button()).AddListener(() => counts[1]++);
            dim.SetActive(false);
        });
        h.host.Boot("S");
        under = b!; bg = dim!; clicks = counts;
        return h;
    }

    [Fact]
    public void A_dimming_background_swallows_clicks_meant_for_what_lies_under_it()
    {
        using var h = Popups(out var under, out var bg, out var clicks);
        h.Click("Under");
        Assert.Equal(1, clicks[0]);
        bg.SetActive(true);
        Assert.False(h.CanClick("Under"));
        h.ClickAt(under.transform.worldRect.center);
        Assert.Equal(1, clicks[0]);
        h.Click("Dim/PopupBtn");
        Assert.Equal(1, clicks[1]);
        bg.SetActive(false);                   // a hidden popup takes no input
        Assert.False(h.CanClick("Dim/PopupBtn"));
        h.Click("Under");
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void A_disabled_button_takes_no_click_and_a_press_released_elsewhere_is_no_click()
    {
        using var h = Popups(out var under, out _, out var clicks);
        under.interactable = false;
        h.ClickAt(under.transform.worldRect.center);
        Assert.Equal(0, clicks[0]);
        under.interactable = true;
        // Press and release fall in separate frames, and (5, 5) is far outside Under's 300x100 box
        // at the canvas centre. The button is enabled again by now, so only the place of the
        // release can keep the count at 0.
        h.host.Input.FeedPointer(under.transform.worldRect.center);
        h.host.Input.FeedPointerDown();
        h.Frame();
        h.host.Input.FeedPointer(new Vector2(5, 5));
        h.host.Input.FeedPointerUp();
        h.Frame();
        Assert.Equal(0, clicks[0]);
    }

    [Fact]
    public void Input_field_takes_typing_and_erases_whole_letters()
    {
        var h = new HeadlessHost(new SettingsStore());
        using var _h = h;
        InputField? field = null;
        var changes = new List<string>();
        h.host.RegisterScene("S", s =>
        {
            var go = new GameObject("Field", s.root);
            go.rect.Place(0.5f, 0.5f, 0, 0, 600, 90);
            go.AddComponent(new Image());
            var label = new GameObject("Text", go).AddComponent(new Label());
            field = go.AddComponent(new InputField { textComponent = label, characterLimit = 6 });
            field.onValueChanged += changes.Add;
        });
        h.host.Boot("S");
        h.ClickAt(field!.transform.worldRect.center);
        h.Type("<b>x");
        Assert.Equal("<b>x", field.text);
        Assert.False(field.textComponent!.richText);
        h.Type("කෝ");                          // one Sinhala letter with its vowel sign
        h.host.Input.FeedKeyDown(KeyCode.Backspace);
        h.Frame();
        Assert.Equal("<b>x", field.text);
        // Four characters are in and the limit is 6, so typing six more stops at a length of 6.
        h.Type("abcdef");
        Assert.Equal(6, field.text.Length);
        Assert.Equal("<b>x", changes[0]);

        h.Type("\b\b");                                 // control characters are keys' business, not text
        // Had the two control characters erased as well, the length would be 3, not 5. This erase
        // also makes room under the limit for the z that follows.
        h.host.Input.FeedKeyDown(KeyCode.Backspace);
        h.Frame();
        Assert.Equal(5, field.text.Length);
        h.host.Input.FeedChar('z');                      // a letter and a click elsewhere in one frame: the letter still lands
        h.host.Input.FeedPointer(new System.Numerics.Vector2(10, 10));
        h.host.Input.FeedPointerDown();
        h.Frame();
        Assert.EndsWith("z", field.text);
        Assert.False(field.focused);
    }

    [Fact]
    public void A_key_press_is_taken_once_and_a_new_scene_gets_no_key_of_the_old_one()
    {
        var input = new InputState();
        // Taken by one, a press held on is no longer held for the others, until let go and pressed again.
        input.FeedKeyDown(KeyCode.Escape);
        // No host runs the frames here: BeginFrame turns what was fed since the last call into the
        // new frame's key state.
        input.BeginFrame();
        Assert.True(input.TakeKeyDown(KeyCode.Escape));
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.False(input.GetKey(KeyCode.Escape));
        input.BeginFrame();
        Assert.False(input.GetKey(KeyCode.Escape));
        // Release and press both come before one BeginFrame, and the release must still end the
        // taken state, or the new press would stay hidden.
        input.FeedKeyUp(KeyCode.Escape);
        input.FeedKeyDown(KeyCode.Escape);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(KeyCode.Escape) && input.GetKey(KeyCode.Escape));
        // A press not taken stays held for whoever reads it next.
        input.BeginFrame();
        Assert.True(input.GetKey(KeyCode.Escape));

        // The scene changes: what was held and what is still pending are the old scene's.
        input.FeedKeyDown(KeyCode.Return);
        // Escape is held from an earlier frame and Return is fed but not yet begun, so the drop
        // has to clear both kinds.
        input.DropKeysForNewScene();
        input.BeginFrame();
        Assert.False(input.GetKeyDown(KeyCode.Return));
        Assert.False(input.GetKey(KeyCode.Return));
        Assert.False(input.GetKey(KeyCode.Escape));
        input.FeedKeyUp(KeyCode.Escape);
        input.FeedKeyDown(KeyCode.Escape);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(KeyCode.Escape));
    }
}
