using Zabu.Engine;

namespace Zabu.Multiplayer.Lan;

/// <summary>A short notice at the top of the LAN table (a player lost, a player back) that goes by itself.</summary>
public sealed class LanNotice : Component
{
    public const float ShownFor = 6f;
    public GameObject? panel;
    public Label? text;
    private double _until;

    /// <summary>What the notice says while it shows; empty when hidden.</summary>
    public string shown => panel is { activeSelf: true } && text != null ? text.text : "";

    public void Show(string message)
    {
        if (text != null) text.text = message;
        panel?.SetActive(true);
        _until = Time.time + ShownFor;
    }

    protected override void Update()
    {
        if (panel is { activeSelf: true } && Time.time >= _until) panel.SetActive(false);
    }
}
