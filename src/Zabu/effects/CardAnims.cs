/*
 * Three components move an object in a straight line, leaving the frame stepping to
 * LerpAnim.Update. A start method records the end points and raises startMoveAnim, at once or, for
 * the trump logo, after a pause. Update then adds frame time up to lerpTime, clears the flag,
 * calls Finish and, if that returns true, Apply a last time with t = 1. Elapsed time goes back to
 * zero in an Update that finds the flag clear.
 */
using System.Numerics;
using Zabu.Engine;

namespace Zabu.Effects;

/// <summary>A card flying into the centre, optionally shrinking to the centre-card scale.</summary>
public sealed class CenterCardMoveAnim : LerpAnim
{
    public bool startMoveAnim;
    public Vector2 startPosition, endPosition, startScale, endScale = new(0.8f, 0.8f);
    public bool isChangeScale;

    public CenterCardMoveAnim() { lerpTime = 0.1f; }
    protected override bool running { get => startMoveAnim; set => startMoveAnim = value; }

    public void StartAnim(Vector2 startPosition, Vector2 endPosition)
    {
        this.startPosition = startPosition; this.endPosition = endPosition;
        transform.position = startPosition;
        transform.localScale = endScale;
        // Cleared because an earlier scaled flight may have left it set, and Apply would then
        // scale from that flight's startScale.
        isChangeScale = false;
        startMoveAnim = true;
        gameObject.SetActive(true);
    }

    public void StartAnim(Vector2 startPosition, Vector2 endPosition, Vector2 startScale)
    {
        this.startPosition = startPosition; this.endPosition = endPosition; this.startScale = startScale;
        isChangeScale = true;
        transform.position = startPosition;
        transform.localScale = startScale;
        startMoveAnim = true;
        gameObject.SetActive(true);
    }

    protected override void Apply(float t, float raw)
    {
        transform.position = Vector2.Lerp(startPosition, endPosition, t);
        // With startScale (1, 1) and the default endScale, 0.05 s into the 0.1 s flight gives t =
        // 0.5 and a scale of (0.9, 0.9).
        if (isChangeScale) transform.localScale = Vector2.Lerp(startScale, endScale, t);
    }
}

/// <summary>A centre card flying to the trick's winner, then back to its place, hidden.</summary>
public sealed class CenterCardCollectAnim : LerpAnim
{
    public bool startMoveAnim;
    public Vector2 startPosition, originalStartPosition, endPosition;

    public CenterCardCollectAnim() { lerpTime = 0.1f; }
    protected override bool running { get => startMoveAnim; set => startMoveAnim = value; }

    /// <summary>
    /// Does not activate the object, though Finish hides it, so the caller must have the card
    /// showing before each flight.
    /// </summary>
    public void StartAnim(Vector2 startPosition, Vector2 endPosition)
    {
        this.startPosition = startPosition;
        originalStartPosition = startPosition;
        this.endPosition = endPosition;
        startMoveAnim = true;
    }

    protected override bool Finish()
    {
        transform.position = originalStartPosition;
        gameObject.SetActive(false);
        // False makes Update return without calling Apply, so the card keeps the position just
        // restored.
        return false;
    }

    protected override void Apply(float t, float raw)
    {
        if (startMoveAnim) transform.position = Vector2.Lerp(startPosition, endPosition, t);
    }
}

/// <summary>The chosen trump's logo: shown large at the start marker, then shrinking into place.</summary>
public sealed class TrumpSelectAnim : LerpAnim
{
    public const float Pause = 0.5f;
    public bool startMoveAnim;
    public GameObject? startPositionPlaceHolder, endPositionPlaceHolder;
    public Vector2 startPosition, endPosition, startScale = new(3, 3), endScale = new(1, 1);

    public TrumpSelectAnim() { lerpTime = 0.2f; }
    protected override bool running { get => startMoveAnim; set => startMoveAnim = value; }

    public void StartAnim()
    {
        startPosition = startPositionPlaceHolder?.rect.position ?? transform.position;
        // Read before the logo is moved: without an end marker, the flight ends where the logo
        // stood when this was called.
        endPosition = endPositionPlaceHolder?.rect.position ?? transform.position;
        transform.position = startPosition;
        transform.localScale = startScale;
        gameObject.SetActive(true);
        StartCoroutine(PauseThenMove());
    }

    /// <summary>The logo at rest on its plate at once, as when its flight has ended (a table taken up again).</summary>
    public void Settle()
    {
        // A pause still pending would otherwise raise the flag later and fly the logo again.
        StopAllCoroutines();
        startMoveAnim = false;
        transform.position = endPositionPlaceHolder?.rect.position ?? transform.position;
        transform.localScale = endScale;
        gameObject.SetActive(true);
    }

    private System.Collections.IEnumerator PauseThenMove()
    {
        yield return new WaitForSeconds(Pause);
        startMoveAnim = true;
    }

    protected override void Apply(float t, float raw)
    {
        transform.position = Vector2.Lerp(startPosition, endPosition, t);
        transform.localScale = Vector2.Lerp(startScale, endScale, t);
    }
}
