using Zabu.Engine;

namespace Zabu.Effects;

/// <summary>
/// The frame step the animation components share: while running, add the frame's time; on
/// reaching the duration stop, clamp and finish; then apply the value for the fraction.
/// </summary>
public abstract class LerpAnim : Component
{
    public float lerpTime;
    public float currentLerpTime;

    protected abstract bool running { get; set; }

    protected override void Update()
    {
        if (!running) { currentLerpTime = 0; return; }
        currentLerpTime += Time.deltaTime;
        if (currentLerpTime >= lerpTime)
        {
            running = false;
            currentLerpTime = lerpTime;
            if (!Finish()) return;
        }
        Apply(Math.Clamp(currentLerpTime / lerpTime, 0f, 1f), currentLerpTime / lerpTime);
    }

    /// <summary>The finishing step; false when nothing more is applied in that frame.</summary>
    protected virtual bool Finish() => true;

    /// <param name="t">the fraction limited to 0..1</param>
    /// <param name="raw">the fraction as computed</param>
    protected abstract void Apply(float t, float raw);
}
