/*
 * Checks that the resources the game names really exist among the installed ones. Named lists them
 * as pairs of kind and path, partly written out and partly taken from SoundManager and Languages,
 * and each pair becomes one test case. The second test works from the other end: it runs whole
 * scenes and expects the host's list of missing resources to stay empty, which also catches paths
 * absent from Named.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

public class ResourcePathTests
{
    public static IEnumerable<object[]> Named()
    {
        foreach (var p in new[] { "Images/Buttons/SoundOnBtn", "Images/Buttons/SoundOffBtn", "Images/Buttons/SoundOnBtn_Dark", "Images/Buttons/SoundOffBtn_Dark",
                     "Images/Cards/BlueToken", "Images/Cards/RedToken", "Images/ProfPics/100", "Images/ProfPics/ProfPic", "Images/ProfPics/RedBg", "Images/ProfPics/BlueBg",
                     "Images/GameSceneImgs/VictoryPosterSn", "Images/GameSceneImgs/VictoryPosterEn", "Images/GameSceneImgs/VictoryPosterTm",
                     "Images/GameSceneImgs/LostSn", "Images/GameSceneImgs/LostEn", "Images/GameSceneImgs/LostTm" })
            yield return new object[] { "image", p };
        // The ranges include both ends: pictures 1 to 31 and cards 1 to 32. A larger set needs a
        // new limit here to be covered.
        for (int i = 1; i <= 31; i++) yield return new object[] { "image", "Images/ProfPics/" + i };
        for (int v = 1; v <= 32; v++) yield return new object[] { "image", "Images/Cards/" + v };
        foreach (var c in SoundManager.ClipNames) yield return new object[] { "audio", "Sounds/" + c };
        foreach (var l in Languages.All) yield return new object[] { "font", l.fontPath };
        foreach (var l in Languages.All) yield return new object[] { "text", l.stringsPath };
    }

    [Theory]
    [MemberData(nameof(Named))]
    public void Every_named_resource_exists(string kind, string path) =>
        Assert.True(new ResourceStore(ResourceStore.DefaultRoot()).Exists(path, kind), path);

    [Theory]
    [InlineData("SN")]
    [InlineData("EN")]
    [InlineData("TM")]
    public void Every_scene_finds_all_it_asks_for(string lang)
    {
        var s = new SettingsStore();
        s.SetString("1", lang); s.SetString("2", "A"); s.SetInt("3", 31);
        foreach (var scene in new[] { GlobalData.MAIN_MENU_SCENE, GlobalData.SINGLE_PLAYER_SCENE, GlobalData.GAME_SUMMARY_SCENE })
        {
            using var g = new TestGame(s, scene: scene);
            // Runs past the first second, so that resources asked for with a delay are counted
            // too.
            g.h.Wait(1.2f);
            Assert.Empty(g.h.host.Resources.missing);
        }
    }
}
