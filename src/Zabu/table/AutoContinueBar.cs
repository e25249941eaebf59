using System.Numerics;
using Zabu.Engine;
using Zabu.Singleplayer;

namespace Zabu.Table;

/// <summary>A thin bar under the deal result's continue that fills while the deal goes on by itself; hidden otherwise.</summary>
public sealed class AutoContinueBar : Component
{
    public GamePlay? table;
    public GameObject? track;
    public RectTransform? fill;
    public float width = 400;

    protected override void Update()
    {
        if (table == null || track == null || fill == null) return;
        float p = table.autoContinueProgress;
        if (track.activeSelf != p >= 0) track.SetActive(p >= 0);
        if (p >= 0) fill.sizeDelta = new Vector2(width * p, fill.sizeDelta.Y);
    }
}
