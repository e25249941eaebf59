using System.Collections;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>The one scene-change routine of a game: closing transition, 0.6 s of game time, then the load.</summary>
public sealed class SceneChange
{
    public const float Delay = 0.6f;

    private readonly GameHost _host;
    private Coroutine? _latest;

    public SceneChange(GameHost host) => _host = host;

    /// <summary>
    /// Starts the change on the running scene itself, not on the component that asked: a popup
    /// hidden during the fade must not leave the player on a black screen.
    /// </summary>
    public Coroutine? Start(Animator? transition, string scene)
    {
        var started = _host.CurrentScene?.StartCoroutine(Routine(transition, scene));
        if (started is { isDone: false }) _latest = started;
        return started;
    }

    /// <summary>Whether a scene change has begun and not yet loaded: the scene is on its way out.</summary>
    public bool inProgress => _latest is { isDone: false };

    private IEnumerator Routine(Animator? transition, string scene)
    {
        if (!_host.HasScene(scene))
        {
            // Never fade out towards a scene this build does not have: the player would be left on black.
            Log.Error($"scene change: this build has no scene \"{scene}\"");
            yield break;
        }
        // Nothing guards a second request: each loads 0.6 s after it was made, and the first load ends the rest.
        transition?.SetTrigger(GlobalData.SCENE_ANIM_END_TRIGGER);
        yield return new WaitForSeconds(Delay);
        _host.LoadScene(scene);
    }
}
