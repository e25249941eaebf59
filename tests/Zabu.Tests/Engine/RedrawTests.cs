using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;
using Zabu.Table;
using Zabu.Tests.Table;

namespace Zabu.Tests.Engine;

/// <summary>
/// A frame that would show what the screen already shows is not drawn again, and every change a
/// player can see is drawn in the frame it happens, with no component asking for it.
/// </summary>
public class RedrawTests
{
    private static TestGame Menu(bool profile = true)
    {
        var s = new SettingsStore();
        s.SetString("1", "EN");
        if (profile) { s.SetString("2", "Tester"); s.SetInt("3", 4); }
        s.SetString("4", "on");
        var g = new TestGame(s, host =>
        {
            host.SkipUnchangedFrames = true;
            TestGame.Bare(host, GlobalData.SINGLE_PLAYER_SCENE);
            TestGame.Bare(host, GlobalData.MULTI_PLAYER_SCENE);
        });
        g.h.renderer.keepLast = true;
        return g;
    }

    /// <summary>Runs the frames of the given seconds and returns how many of them were drawn.</summary>
    private static long DrawnDuring(HeadlessHost h, float seconds)
    {
        long before = h.host.FramesDrawn;
        h.Wait(seconds);
        return h.host.FramesDrawn - before;
    }

    [Fact]
    public void An_idle_menu_draws_nothing_while_its_music_and_logic_go_on()
    {
        using var g = Menu();
        var h = g.h;
        h.Wait(3);
        long skipped = h.host.FramesSkipped;
        Assert.Equal(0, DrawnDuring(h, 5));
        Assert.True(h.host.FramesSkipped - skipped >= 290, "the frames still run");
        Assert.True(h.Get<AudioSource>("SoundManager/mainMenuBg").isPlaying);
        // The list on screen is the menu, not an empty or half-built frame.
        Assert.Contains(h.renderer.last, c => c.texture?.name.Contains("Background", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Hover_press_and_a_popups_animation_are_each_drawn_then_drawing_stops_again()
    {
        using var g = Menu();
        var h = g.h;
        h.Wait(3);
        var about = h.Find("SafeArea/Menu/AboutBtn");
        // Hovering changes the button's tint: drawn at once, once.
        h.host.Input.FeedPointer(about.rect.worldRect.center);
        long before = h.host.FramesDrawn;
        h.Frame();
        Assert.True(h.host.LastFrameDrawn, "the hover was not drawn in its frame");
        Assert.Equal(0, DrawnDuring(h, 1));
        Assert.True(h.host.FramesDrawn - before >= 1);

        // The click opens the about popup with an animation: every frame of it is drawn.
        h.Click("SafeArea/Menu/AboutBtn");
        var pop = h.Get<Zabu.Effects.PopupShowHideAnim>("AboutPopup");
        var bg = h.Get<Image>("PopupBg");
        int animated = 0;
        for (int i = 0; i < 30; i++)
        {
            var was = (pop.transform.localScale, bg.color);
            h.Frame();
            if (was != (pop.transform.localScale, bg.color)) { Assert.True(h.host.LastFrameDrawn, $"frame {i} of the popup's animation was not drawn: {was} -> {(pop.transform.localScale, bg.color)}"); animated++; }
        }
        Assert.True(animated >= 5, $"only {animated} frames animated");
        // Its texts arrive from a routine after a moment; once everything has settled nothing more is drawn.
        h.Wait(2);
        Assert.Contains(h.renderer.last, c => c.texture?.name.Contains(h.Strings().entries["about_name"][..10], StringComparison.Ordinal) == true);
        Assert.Equal(0, DrawnDuring(h, 2));
    }

    [Fact]
    public void A_focused_name_field_redraws_only_when_its_caret_blinks()
    {
        using var g = Menu(profile: false);
        var h = g.h;
        h.Wait(3);
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.Wait(1);
        h.Click("PlayerProfilePopup/NameField");
        h.Wait(1);
        // The caret shows for 0.6 s and hides for 0.4 s: two changes a second, each drawn once.
        long drawn = DrawnDuring(h, 4);
        Assert.InRange(drawn, 6, 10);
        h.Type("x");
        Assert.True(h.host.LastFrameDrawn, "a typed letter was not drawn in its frame");
    }

    [Fact]
    public void A_redraw_asked_for_by_the_window_is_drawn_even_when_nothing_changed()
    {
        using var g = Menu();
        var h = g.h;
        h.Wait(3);
        int frames = h.renderer.frames;
        h.host.RequestRedraw();
        h.Frame();
        Assert.True(h.host.LastFrameDrawn);
        Assert.Equal(frames + 1, h.renderer.frames);
        h.Frame();
        Assert.False(h.host.LastFrameDrawn);
    }

    [Fact]
    public void A_table_waiting_for_the_players_card_draws_nothing_and_a_played_card_is_drawn_at_once()
    {
        using var t = new TableFixture();
        var h = t.h;
        h.host.SkipUnchangedFrames = true;
        t.ChooseTrumps(2);
        h.WaitUntil(() => t.gp.myCardGameObjs.Any(b => b.interactable), 10, "the player's turn");
        // The turn's glow pulses as it always has for a few seconds, then rests at its brightest: from then on nothing is drawn.
        // The swell changes 20 times a second, each step the old pulse at that moment, and only a step is drawn.
        var glow = h.Get<Image>("SafeArea/Seats/Glow1");
        h.Wait(1.5);      // the trump logo has flown to its plate
        int drawn = 0;
        double step = Math.Floor(h.time * TableView.PulseSteps);
        for (int i = 0; i < 60; i++)
        {
            h.Frame();
            double now = Math.Floor(h.time * TableView.PulseSteps);
            Assert.Equal(0.75f + 0.25f * (float)Math.Sin(now / TableView.PulseSteps * 5), glow.color.a, 4);
            Assert.True(h.host.LastFrameDrawn == (now != step), $"frame {i}: drawn {h.host.LastFrameDrawn}, step {step} -> {now}");
            if (h.host.LastFrameDrawn) drawn++;
            step = now;
        }
        Assert.InRange(drawn, 19, 21);
        h.Wait(TableView.PulseFor + 1.3f);
        Assert.Equal(1f, glow.color.a);
        Assert.Equal(0, DrawnDuring(h, 5));
        Assert.True(t.gp.myCardGameObjs.Any(b => b.interactable), "still the player's turn");
        var slot = Enumerable.Range(0, 8).First(i => t.gp.myCardGameObjs[i].interactable);
        h.Click(TableFixture.Card(slot));
        Assert.True(h.host.LastFrameDrawn, "the played card was not drawn in the frame that played it");
        // The card's flight to the centre is drawn frame by frame: every frame it moves in is drawn.
        var card = t.gp.CenterCardGameObjs[0].transform;
        var at = card.position;
        int moving = 0;
        for (int i = 0; i < 20; i++)
        {
            h.Frame();
            if (card.position == at) continue;
            at = card.position;
            moving++;
            Assert.True(h.host.LastFrameDrawn, $"frame {i} of the flight was not drawn");
        }
        Assert.True(moving >= 4, $"the card moved in {moving} frames");
    }

    [Fact]
    public void Over_a_game_of_play_less_than_half_of_the_frames_are_drawn()
    {
        using var t = new TableFixture();
        var h = t.h;
        h.host.SkipUnchangedFrames = true;
        // Played as the demo plays it: each press a little after the table offers it.
        var pause = 0.45;
        double nextAt = 0;
        long drawn0 = h.host.FramesDrawn, all0 = h.host.FramesDrawn + h.host.FramesSkipped;
        while (!t.Shown("GameResultPopup") && h.time < 900)
        {
            var next = Zabu.Table.TableAutoPlay.NextClick(h.scene, n => n - 1);
            if (next != null && h.time >= nextAt) { h.Click(next); nextAt = h.time + pause; }
            else h.Frame();
        }
        Assert.True(t.Shown("GameResultPopup"), "the game did not end");
        long drawn = h.host.FramesDrawn - drawn0, all = h.host.FramesDrawn + h.host.FramesSkipped - all0;
        // Before the glow stepped its pulse, 98 of every 100 frames of play were drawn.
        Assert.True(drawn < all / 2, $"{drawn} of {all} frames drawn");
    }
}
