using System.Numerics;
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;
using Zabu.Tests.Table;

namespace Zabu.Tests.Frontend;

/// <summary>The music's and the effects' levels: set in the options, heard at once, stored beside the sound switch.</summary>
public class VolumeTests
{
    private static TestGame Menu(string sound = "on")
    {
        var s = new SettingsStore();
        s.SetString("1", "EN"); s.SetString("2", "A"); s.SetInt("3", 2); s.SetString("4", sound);
        var g = new TestGame(s);
        g.h.Wait(0.3);
        g.h.Click("SafeArea/Menu/OptionsBtn");
        g.h.Wait(0.3);
        return g;
    }

    private static float LastPlayed(HeadlessHost h, string clip) => h.audio.events.Last(e => e.clip == clip && e.action == "play").volume;

    [Fact]
    public void A_click_or_a_drag_on_a_level_bar_is_heard_at_once_and_stored_when_let_go_and_the_arrows_step_it_by_ten()
    {
        using var g = Menu();
        var h = g.h;
        var bar = h.Get<LevelBar>("OptionsPopup/MusicLevel");
        var music = h.Get<AudioSource>("SoundManager/mainMenuBg");
        Assert.Equal(SoundManager.MusicVolume, music.effectiveVolume, 3);
        var track = bar.track!.worldRect;
        Vector2 At(float f) => new(track.x + track.width * f, track.center.Y);

        // Pressed at 30 %, dragged to 40 %: heard as it goes, stored only when let go.
        h.host.Input.FeedPointer(At(0.3f));
        h.host.Input.FeedPointerDown();
        h.Frame();
        h.Frame();
        Assert.Equal(SoundManager.MusicVolume * 0.3f, music.effectiveVolume, 3);
        Assert.False(g.store.HasKey("10"));
        h.host.Input.FeedPointer(At(0.4f));
        h.Frame();
        Assert.Equal(SoundManager.MusicVolume * 0.4f, music.effectiveVolume, 3);
        h.host.Input.FeedPointerUp();
        h.Frame();
        h.Frame();
        Assert.Equal(40, g.store.GetInt("10"));
        Assert.Equal("40 %", bar.percentTxt!.text);

        // The keyboard: Tab onto the bar, then the arrows.
        while (h.host.Keyboard.focused?.gameObject.name != "EffectsLevel") h.PressKey(KeyCode.Tab);
        int clicks = h.audio.Count("Sounds/btnClick");
        h.PressKey(KeyCode.Left);
        h.PressKey(KeyCode.Left);
        Assert.Equal(80, g.store.GetInt("11"));
        // Each step sounds a click at the new level, so the player hears it.
        Assert.Equal(clicks + 2, h.audio.Count("Sounds/btnClick"));
        Assert.Equal(0.8f, LastPlayed(h, "Sounds/btnClick"), 3);
        for (int i = 0; i < 12; i++) h.PressKey(KeyCode.Right);
        Assert.Equal(100, g.store.GetInt("11"));
        Assert.Equal("EffectsLevel", h.host.Keyboard.focused?.gameObject.name);    // the arrows changed the level, not the focus
    }

    [Theory]
    [InlineData("on", 50, true)]
    [InlineData("off", 50, false)]
    public void The_stored_levels_reach_the_table_and_the_switch_still_silences_everything(string sound, int effects, bool heard)
    {
        using var t = new TableFixture(sound: sound, extra: s => { s.SetInt("11", effects); s.SetInt("10", 130); });
        var h = t.h;
        t.ChooseTrumps(0);
        h.Wait(0.3);
        h.Click(TableFixture.Card(0));
        Assert.Equal(heard ? 1 : 0, h.audio.Count("Sounds/playCard"));
        if (heard) Assert.Equal(0.5f, LastPlayed(h, "Sounds/playCard"), 3);
        // A number out of range is held to 0..100; the switch's key keeps its meaning.
        Assert.Equal(1f, h.host.AudioLevels.music);
        Assert.Equal(sound, t.g.store.GetString("4"));
    }
}
