using System.Collections;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>The one scene-change routine: closing transition, 0.6 s of game time, then the load.</summary>
public static class SceneChange
{
    public const float Delay = 0.6f;

    public static IEnumerator Routine(Animator? transition, string scene)
    {
        if (GameHost.Current is { } host && !host.HasScene(scene))
        {
            // Never fade out towards a scene this build does not have: the player would be left on black.
            Log.Error($"scene change: this build has no scene \"{scene}\"");
            yield break;
        }
        // Nothing guards a second request: each loads 0.6 s after it was made, and the first load ends the rest.
        transition?.SetTrigger(GlobalData.SCENE_ANIM_END_TRIGGER);
        yield return new WaitForSeconds(Delay);
        GameHost.Current?.LoadScene(scene);
    }
}
