using Zabu.Engine;

namespace Zabu;

/// <summary>Wires the game into a host: its scenes, its fonts, and the scene it opens in.</summary>
public static class ZabuGame
{
    public const string StartScene = "MainMenu";

    public static void Configure(GameHost host)
    {
        host.AddFallbackFont("Fonts/English_1 SDF");
        host.AddFallbackFont("Fonts/Sinhala_1 SDF");
        host.AddFallbackFont("Fonts/Tamil_1 SDF");
        host.RegisterScene(StartScene, DemoScene);
    }

    // Stand-in until the menu lands; draws a few widgets so the host can be checked.
    private static void DemoScene(Scene scene)
    {
        var bg = new GameObject("Background", scene.root);
        bg.rect.Stretch();
        bg.AddComponent(new Image { color = Color.FromBytes(20, 90, 50) });
        var label = new GameObject("Title", scene.root);
        label.rect.Place(0.5f, 0.7f, 0, 0, 1400, 200);
        label.AddComponent(new Label { text = "Zabu  සබු  சபு", fontSize = 110, color = Color.white });
        var btnGo = new GameObject("Button", scene.root);
        btnGo.rect.Place(0.5f, 0.4f, 0, 0, 420, 110);
        var img = btnGo.AddComponent(new Image { color = Color.FromBytes(240, 200, 90), cornerRadius = 24 });
        var btn = btnGo.AddComponent(new Button());
        var txt = new GameObject("Text", btnGo);
        txt.rect.Stretch();
        var t = txt.AddComponent(new Label { text = "Clicks: 0", fontSize = 44, color = Color.black });
        int n = 0;
        btn.AddListener(() => t.text = $"Clicks: {++n}");
        var fader = new GameObject("Fader", scene.root);
        fader.rect.Stretch();
        fader.AddComponent(new Image());
        fader.AddComponent(new SceneFader());
    }
}
