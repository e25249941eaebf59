using System.Numerics;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Scenes;

/// <summary>Small builders so a scene reads like a description of what is on it.</summary>
public static class Ui
{
    public static readonly Color Cream = Color.FromBytes(250, 244, 228);
    public static readonly Color Ink = Color.FromBytes(40, 36, 32);
    public static readonly Color Gold = Color.FromBytes(236, 190, 84);
    public static readonly Color Felt = Color.FromBytes(18, 84, 50);
    public static readonly Color DeepFelt = Color.FromBytes(12, 60, 36);
    public static readonly Color PanelColor = Color.FromBytes(252, 248, 238);
    public static readonly Color Accent = Color.FromBytes(30, 110, 70);
    public static readonly Color Red = Color.FromBytes(196, 54, 48);
    public static readonly Color Blue = Color.FromBytes(44, 96, 190);

    /// <summary>A grouping object covering its parent, so what is placed in it is placed as in the parent.</summary>
    public static GameObject Node(GameObject parent, string name)
    {
        var go = new GameObject(name, parent);
        go.rect.Stretch();
        return go;
    }

    public static GameObject Stretch(GameObject parent, string name, float inset = 0)
    {
        var go = new GameObject(name, parent);
        go.rect.Stretch(inset, inset, inset, inset);
        return go;
    }

    public static GameObject At(GameObject parent, string name, float ax, float ay, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(ax, ay, x, y, w, h);
        return go;
    }

    public static Image Picture(GameObject go, string? sprite, Color? tint = null, bool raycast = false, bool preserveAspect = false)
    {
        var img = go.AddComponent(new Image { color = tint ?? Color.white, raycastTarget = raycast, preserveAspect = preserveAspect });
        if (sprite != null) img.SetSprite(sprite);
        return img;
    }

    public static Image Fill(GameObject go, Color color, float radius = 0, bool raycast = false) =>
        go.AddComponent(new Image { color = color, cornerRadius = radius, raycastTarget = raycast });

    public static Label Text(GameObject go, string text, float size, Color? color = null, TextAlignment align = TextAlignment.Center,
        bool autoSize = true, bool wrap = true, FontAsset? font = null, bool bold = false)
    {
        return go.AddComponent(new Label
        {
            text = text, fontSize = size, fontSizeMax = size, fontSizeMin = MathF.Max(14, size * 0.45f), enableAutoSizing = autoSize,
            enableWordWrapping = wrap, color = color ?? Ink, alignment = align, font = font, bold = bold,
        });
    }

    /// <summary>A label stretched over its parent, with a TextStyle so it takes the language's font.</summary>
    public static Label StyledText(GameObject parent, string name, float size, Color? color = null, TextAlignment align = TextAlignment.Center,
        float inset = 0, bool bold = false)
    {
        var go = Stretch(parent, name, inset);
        var l = Text(go, "", size, color, align, bold: bold);
        go.AddComponent(new TextStyle { text = l });
        return l;
    }

    /// <summary>A rounded button with a centred, language-styled caption.</summary>
    public static (GameObject go, Button button, Label caption) TextButton(GameObject parent, string name, float ax, float ay, float x, float y,
        float w, float h, Color fill, Color textColor, Action onClick, float fontSize = 44)
    {
        var go = At(parent, name, ax, ay, x, y, w, h);
        Fill(go, fill, MathF.Min(h / 2, 28), raycast: true);
        // Hovered, plainly darker: a shade that is seen on every colour the buttons come in.
        var b = go.AddComponent(new Button { highlightedColor = new Color(0.82f, 0.82f, 0.82f, 1) });
        b.AddListener(onClick);
        var caption = StyledText(go, "Text", fontSize, textColor, inset: 14, bold: true);
        caption.enableWordWrapping = false;
        return (go, b, caption);
    }

    /// <summary>A pill that steps back or on: a bold chevron in its middle, faded while there is nowhere to step.</summary>
    public static (GameObject go, Button button) ArrowButton(GameObject parent, string name, float ax, float ay, float x, float y,
        float w, float h, Color fill, Color arrow, Action onClick, bool next)
    {
        var go = At(parent, name, ax, ay, x, y, w, h);
        var pill = Fill(go, fill, MathF.Min(h / 2, 28), raycast: true);
        var b = go.AddComponent(new Button { targetGraphic = pill, highlightedColor = new Color(0.82f, 0.82f, 0.82f, 1) });
        b.AddListener(onClick);
        float side = MathF.Min(w, h) * 0.7f;
        var icon = Picture(At(go, "Icon", 0.5f, 0.5f, 0, 0, side, side), next ? "Images/Icons/Next" : "Images/Icons/Previous", arrow, preserveAspect: true);
        go.AddComponent(new DimWhenOff { button = b, icon = icon });
        return (go, b);
    }

    /// <summary>An icon button: a picture that clicks, says what it is for on a short hover, and plainly answers the pointer.</summary>
    public static (GameObject go, Button button, Image image) IconButton(GameObject parent, string name, float ax, float ay, float x, float y,
        float size, string sprite, Action onClick, Color? backing = null, string? tip = null, bool tipOnlyWhenOn = false)
    {
        var go = At(parent, name, ax, ay, x, y, size, size);
        Image target, iconImg;
        Button b;
        if (backing is { } bc)
        {
            target = Fill(go, bc, size / 2, raycast: true);
            var icon = At(go, "Icon", 0.5f, 0.5f, 0, 0, size * 0.66f, size * 0.66f);
            iconImg = Picture(icon, sprite, preserveAspect: true);
            b = go.AddComponent(new Button { targetGraphic = target, icon = iconImg });
        }
        else
        {
            target = iconImg = Picture(go, sprite, raycast: true, preserveAspect: true);
            b = go.AddComponent(new Button { targetGraphic = target, icon = target });
        }
        b.AddListener(onClick);
        go.AddComponent(new HoverLook { button = b, backing = backing != null ? target : null, icon = iconImg.gameObject });
        if (tip != null) go.AddComponent(new Tooltip { button = b, textKey = tip, onlyWhenOn = tipOnlyWhenOn });
        return (go, b, iconImg);
    }

    /// <summary>The dimming background: full screen, catching clicks meant for what lies under it.</summary>
    public static GameObject PopupBackground(GameObject parent, string name = "PopupBg")
    {
        var go = Stretch(parent, name);
        go.rect.Stretch(-40, -40, -40, -40);
        go.AddComponent(new Image { sprite = parent.Game().DimTexture, color = new Color(0, 0, 0, 0), raycastTarget = true });
        go.AddComponent(new PopupBgShowHideAnim());
        go.SetActive(false);
        return go;
    }

    /// <summary>A hidden popup panel that scales in and out.</summary>
    public static GameObject Popup(GameObject parent, string name, float w, float h, Color? fill = null)
    {
        var go = At(parent, name, 0.5f, 0.5f, 0, 0, w, h);
        var shadow = At(go, "Shadow", 0.5f, 0.5f, 8, -10, w + 8, h + 8);
        Fill(shadow, new Color(0, 0, 0, 0.28f), 40);
        var face = Stretch(go, "Face");
        Fill(face, fill ?? PanelColor, 36, raycast: true);
        go.AddComponent(new PopupShowHideAnim());
        go.SetActive(false);
        return go;
    }

    /// <summary>The control the back key presses while the popup is the topmost one.</summary>
    public static void BackControl(GameObject popup, Button control) => popup.GetComponent<PopupShowHideAnim>()!.backButton = control;

    /// <summary>The control Enter and Space press while the popup is the topmost one.</summary>
    public static void DefaultControl(GameObject popup, Button control) => popup.GetComponent<PopupShowHideAnim>()!.defaultButton = control;

    public static void Show(GameObject? popup) => popup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
    public static void Hide(GameObject? popup) => popup?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
    public static void ShowBg(GameObject? bg) => bg?.GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
    public static void HideBg(GameObject? bg) => bg?.GetComponent<PopupBgShowHideAnim>()?.StartHideAnim();

    /// <summary>Above every raised layer of a scene.</summary>
    public const int TransitionOrder = 100;

    /// <summary>The scene transition overlay, drawn above everything.</summary>
    public static Animator Transition(GameObject parent)
    {
        var go = Stretch(parent, "SceneTransition");
        go.rect.Stretch(-40, -40, -40, -40);
        go.AddComponent(new Image { color = Color.black, raycastTarget = false });
        go.AddComponent(new DrawAbove { order = TransitionOrder });
        return go.AddComponent(new SceneFader());
    }

    /// <summary>The safe-area panel that holds a scene's controls.</summary>
    public static GameObject SafeArea(GameObject parent)
    {
        var go = Stretch(parent, "SafeArea");
        go.AddComponent(new SafeAreaPanelScript());
        return go;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
