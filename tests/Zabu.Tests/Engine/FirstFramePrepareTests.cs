using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

/// <summary>The first frame's work done ahead, while the window opens: the frame itself then finds it all done, and nothing runs twice.</summary>
public class FirstFramePrepareTests
{
    private sealed class CountingComponent : Component
    {
        public int starts, updates;
        protected override void Start() => starts++;
        protected override void Update() => updates++;
    }

    [Fact]
    public void A_prepared_menu_draws_its_first_frame_without_rasterizing_or_starting_anything_again()
    {
        var s = new SettingsStore();
        s.SetString("1", "EN");
        s.SetString("2", "Tester");
        s.SetInt("3", 4);
        using var g = new TestGame(s, boot: false);
        var h = g.h;
        h.renderer.keepLast = true;
        h.host.Boot(ZabuGame.StartScene);
        var probe = h.scene.root.AddComponent(new CountingComponent());
        h.host.Prepare();
        Assert.Equal(1, probe.starts);
        Assert.Equal(0, probe.updates);
        long rasterized = h.host.Text.renderer.rasterCount;
        Assert.True(rasterized > 0, "no text was rasterized ahead");
        var prepared = h.host.DrawList.ToArray();
        Assert.Contains(prepared, c => c.texture?.name.StartsWith("Images/", StringComparison.Ordinal) == true);
        Assert.All(prepared.Where(c => c.texture != null), c => Assert.True(c.texture!.hasPixels, c.texture.name));

        h.host.Frame(0);
        Assert.Equal(1, probe.starts);
        Assert.Equal(1, probe.updates);
        Assert.Equal(rasterized, h.host.Text.renderer.rasterCount);
        // Updates may still change tints, but every text and picture the frame draws was made ahead.
        var ahead = prepared.Select(c => c.texture).Where(t => t != null).ToHashSet();
        Assert.All(h.renderer.last.Where(c => c.texture != null), c => Assert.Contains(c.texture, ahead));
        Assert.Equal(prepared.Length, h.renderer.last.Count);
        // The menu's texts are the language's, set when its scripts started.
        Assert.Contains(h.renderer.last, c => c.texture?.name == "text:" + h.Strings().entries["singleplay"]);
    }
}
