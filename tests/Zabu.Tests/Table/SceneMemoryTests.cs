/*
 * Takes the game from the menu to the table and back three times, comparing the picture and text
 * counts at each return with one baseline taken before the first visit, so that anything a visit
 * leaves behind shows up.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Singleplayer;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

public class SceneMemoryTests
{
    [Fact]
    public void A_scenes_pictures_and_texts_go_with_it_and_each_visit_costs_what_the_first_did()
    {
        var s = new SettingsStore();
        s.SetString("1", "EN"); s.SetString("2", "Tester"); s.SetInt("3", 6); s.SetString("4", "on");
        using var g = new TestGame(s);
        var h = g.h;
        // The fixed seed gives the same sequence of random picks on each run, so a failure can be
        // repeated.
        var rng = new Random(5);
        h.Wait(1);
        int menuPictures = h.host.Resources.pictureCount, menuTexts = h.host.Text.count;
        Assert.True(menuTexts > 0);
        for (int visit = 1; visit <= 3; visit++)
        {
            h.Click("SafeArea/Menu/SinglePlayerBtn");
            h.WaitUntil(() => h.scene.name == GlobalData.SINGLE_PLAYER_SCENE, 2, "the table");
            var gp = h.Get<GamePlay>("Table");
            // Two tricks' worth of play: cards, pictures and counts on the table.
            double end = h.time + 6;
            while (h.time < end)
            {
                var next = TableAutoPlay.NextClick(h.scene, n => rng.Next(n));
                // With nothing to click, a frame is still run so that time moves on towards the
                // end of the loop.
                if (next != null) h.Click(next); else h.Frame();
            }
            // ToList copies the references while the table is still up, because the disposed flags
            // are read after its scene has gone.
            var tablePictures = gp.fullCardDeckSprites.Concat(gp.CardSuitLogoSprites).ToList();
            int textsAtTable = h.host.Text.count;
            Assert.True(textsAtTable > 0);

            h.Click("SafeArea/LeaveBtn");
            h.Wait(0.2);
            h.Click("LeaveGamePopup/YesBtn");
            h.WaitUntil(() => h.scene.name == GlobalData.MAIN_MENU_SCENE, 2, "the menu");
            // The pointer left resting where Yes was would hover a menu control and show its hint.
            h.host.Input.FeedPointer(null);
            h.Wait(1);
            Assert.All(tablePictures, t => Assert.True(t.disposed, $"{t.name} outlived its scene"));
            Assert.Equal(menuPictures, h.host.Resources.pictureCount);
            Assert.Equal(menuTexts, h.host.Text.count);
        }
    }
}
