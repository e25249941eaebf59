using Zabu.Engine;

namespace Zabu.Table;

/// <summary>
/// The window's demo mode (ZABU_AUTOPLAY=1): presses for the local player what
/// <see cref="TableAutoPlay"/> would, at a pace a person can follow.
/// </summary>
public sealed class AutoPlayDriver : Component
{
    public float pause = 0.45f;
    private float _nextAt;
    private int _draws;

    protected override void Update()
    {
        if (Time.time < _nextAt) return;
        var scene = gameObject.scene!;
        var path = TableAutoPlay.NextClick(scene, n => (_draws++ * 7 + 3) % n);
        if (path == null) return;
        var button = scene.Find(path)?.GetComponent<Button>();
        if (button is { interactable: true, isActiveAndEnabled: true })
        {
            button.Click();
            _nextAt = Time.time + pause;
        }
    }
}
