/*
 * Runs each animation component on a single object in a headless host, stepping time by hand and
 * checking scale, colour, position and visibility on the way. One builds that scene and each test
 * disposes the host it returns. Waits are chosen to fall clearly inside or just past an
 * animation's duration, so changing a duration means changing the waits too. The safe area test
 * needs no host, because it calls the calculation directly.
 */
using System.Numerics;
using Xunit;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Effects;

public class AnimationTests
{
    /// <summary>
    /// The object is created inside the scene callback, so it exists only after Boot; the extra
    /// frame lets the scene run once before a test starts the animation. The caller owns the host
    /// and must dispose it.
    /// </summary>
    private static (HeadlessHost h, GameObject go) One<T>(T anim, bool withImage = true) where T : Component
    {
        var h = new HeadlessHost(new SettingsStore());
        GameObject? obj = null;
        h.host.RegisterScene("S", s =>
        {
            obj = new GameObject("Obj", s.root);
            obj.rect.Place(0.5f, 0.5f, 0, 0, 100, 140);
            if (withImage) obj.AddComponent(new Image());
            obj.AddComponent(anim);
        });
        h.host.Boot("S");
        h.Frame();
        return (h, obj!);
    }

    [Fact]
    public void A_popup_shown_then_hidden_ends_invisible_and_shows_again_from_nothing()
    {
        var anim = new PopupShowHideAnim();
        var (h, go) = One(anim);
        using var _ = h;
        go.SetActive(false);
        anim.StartShowAnim();
        Assert.True(go.activeSelf);
        Assert.Equal(Vector2.Zero, go.rect.localScale);
        h.Wait(0.05f);
        // Half of a tenth of a second has passed, so the scale is near 0.5; the wide range allows
        // for time moving in whole frames.
        Assert.InRange(go.rect.localScale.X, 0.3f, 0.7f);
        h.Wait(0.06f);
        Assert.Equal(Vector2.One, go.rect.localScale);
        anim.StartHideAnim();
        h.Wait(0.12f);
        Assert.False(go.activeSelf);
        // The first show left the scale at one, so this proves that each start resets it to zero.
        anim.StartShowAnim();
        Assert.Equal(Vector2.Zero, go.rect.localScale);
    }

    [Fact]
    public void The_dimming_background_is_fully_dark_almost_at_once_and_fades_only_at_the_end_of_hiding()
    {
        var anim = new PopupBgShowHideAnim();
        var (h, go) = One(anim);
        using var _ = h;
        var img = go.GetComponent<Image>()!;
        anim.StartShowAnim();
        Assert.Equal(0, img.color.a);
        h.Wait(1 / 60f);
        // One frame is about 0.017 s, just short of full darkness; the second, at about 0.033 s,
        // is past it.
        Assert.InRange(img.color.a, 0.5f, 0.99f);
        h.Wait(1 / 60f);
        Assert.Equal(1, img.color.a);                 // fraction / 0.15 passes 1 after about 0.02 s
        // map rescales linearly from one range to another: 0.5 in 0 to 1 becomes 0.1 in 0 to 0.2.
        Assert.Equal(0.1f, PopupBgShowHideAnim.map(0.5f, 0, 1, 0, 0.2f), 5);
        h.Wait(0.2f);
        anim.StartHideAnim();
        h.Wait(0.12f);
        // Still opaque 0.12 s into hiding, partly faded at about 0.145 s and inactive by about
        // 0.175 s.
        Assert.Equal(1, img.color.a);
        h.Wait(0.025f);
        Assert.InRange(img.color.a, 0.01f, 0.99f);
        h.Wait(0.03f);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void A_collected_card_returns_to_its_place_hidden_after_a_tenth_of_a_second()
    {
        var anim = new CenterCardCollectAnim();
        var (h, go) = One(anim);
        using var _ = h;
        var home = go.rect.position;
        anim.StartAnim(home, new Vector2(100, 100));
        h.Wait(0.05f);
        Assert.True(Vector2.Distance(home, go.rect.position) > 100);
        h.Wait(0.06f);
        Assert.False(go.activeSelf);
        // The position is restored along with the hiding, so the same object can be shown in its
        // place again.
        Assert.Equal(home, go.rect.position);
    }

    [Fact]
    public void A_card_flies_into_the_centre_at_the_centre_scale()
    {
        var anim = new CenterCardMoveAnim();
        var (h, go) = One(anim);
        using var _ = h;
        go.SetActive(false);
        var from = new Vector2(960, 100);
        var to = new Vector2(960, 400);
        anim.StartAnim(from, to, Vector2.One);
        Assert.True(go.activeSelf);
        Assert.Equal(from, go.rect.position);
        h.Wait(0.11f);
        Assert.Equal(to, go.rect.position);
        // The flight was started at scale one, so 0.8 is the scale the animation itself ends on.
        Assert.Equal(new Vector2(0.8f, 0.8f), go.rect.localScale);
        anim.StartAnim(to, from);                      // the two-argument flight keeps the centre scale throughout
        Assert.Equal(new Vector2(0.8f, 0.8f), go.rect.localScale);
    }

    [Fact]
    public void The_countdown_flag_lasts_its_time_and_one_frame_more()
    {
        var timer = new AnimTimer();
        var (h, _) = One(timer, withImage: false);
        using var _h = h;
        timer.StartCountdown(0.3f);
        double t0 = h.time;
        h.WaitUntil(() => !h.Game().AnimTimerRunning, 1, "countdown");
        // The upper bound is two and a half frames over, about 0.342 s: one for rounding up to a
        // whole frame, one for the extra frame and half as slack.
        Assert.InRange(h.time - t0, 0.3f, 0.3f + 2.5f / 60f);
        Assert.Equal(0, timer.timeRemaining);
    }

    /// <summary>
    /// Anchors are the area's edges divided by the screen size. In the second row 80 / 2340 gives
    /// 0.0342 and (80 + 2180) / 2340 gives 0.9658, while the full width stays at 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1920, 1080, 1920, 1080, 0, 0, 1, 1)]
    [InlineData(0, 80, 1080, 2180, 1080, 2340, 0, 0.0342f, 1, 0.9658f)]
    public void The_safe_area_sets_the_panel_anchors(float x, float y, float w, float hgt, float sw, float sh, float minX, float minY, float maxX, float maxY)
    {
        var panel = new GameObject("Panel");
        panel.rect.Stretch();
        var script = new SafeAreaPanelScript();
        panel.AddComponent(script);
        script.RectTransform(new Rect(x, y, w, hgt), sw, sh);
        Assert.Equal(minX, panel.rect.anchorMin.X, 4);
        Assert.Equal(minY, panel.rect.anchorMin.Y, 4);
        Assert.Equal(maxX, panel.rect.anchorMax.X, 4);
        Assert.Equal(maxY, panel.rect.anchorMax.Y, 4);
    }
}
