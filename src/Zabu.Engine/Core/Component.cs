using System.Collections;

namespace Zabu.Engine;

/// <summary>
/// Behaviour attached to an object. Awake runs once when the object is first active, OnEnable
/// each time it becomes active, Start once before its first Update, Update every frame while
/// active, OnDisable when it stops being active or its scene ends. An exception in one of these
/// is logged and ends only that call: the object's state changes go on as if it had returned.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    internal bool awakened, started, enabledInternal;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public RectTransform transform => gameObject.rect;
    public bool isActiveAndEnabled => enabledInternal;

    internal void Attach(GameObject go)
    {
        if (_gameObject != null) throw new InvalidOperationException("component already attached");
        _gameObject = go;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    internal void UpdateInternal()
    {
        try { Update(); }
        catch (Exception e) { Fault.Report(Where(nameof(Update)), e, this); }
    }
    /// <summary>After every Update and every routine due this frame, just before it is laid out and drawn: for what must see the frame as it will look.</summary>
    protected virtual void LateUpdate() { }
    internal void LateUpdateInternal()
    {
        try { LateUpdate(); }
        catch (Exception e) { Fault.Report(Where(nameof(LateUpdate)), e, this); }
    }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void AwakeInternal()
    {
        awakened = true;
        try { Awake(); }
        catch (Exception e) { Fault.Report(Where(nameof(Awake)), e, this); }
    }

    internal void EnableInternal()
    {
        enabledInternal = true;
        try { OnEnable(); }
        catch (Exception e) { Fault.Report(Where(nameof(OnEnable)), e, this); }
    }

    internal void StartInternal()
    {
        started = true;
        try { Start(); }
        catch (Exception e) { Fault.Report(Where(nameof(Start)), e, this); }
    }

    /// <summary>"Update of GamePlay on Canvas/Table", for the log.</summary>
    internal string Where(string callback) => $"{callback} of {GetType().Name} on {_gameObject?.path ?? "no object"}";

    internal void DeactivateInternal()
    {
        if (!enabledInternal) return;
        enabledInternal = false;
        // A deactivated object's waiting routines die with it, as on the engines this game knows.
        gameObject.scene?.Scheduler.StopAllOwnedBy(this);
        try { OnDisable(); }
        catch (Exception e) { Fault.Report(Where(nameof(OnDisable)), e, this); }
    }

    internal void DestroyInternal()
    {
        if (!awakened) return;
        try { OnDestroy(); }
        catch (Exception e) { Fault.Report(Where(nameof(OnDestroy)), e, this); }
    }

    /// <summary>
    /// Runs the routine at once up to its first wait; it resumes on later frames. On an inactive
    /// object, as on the engines this game knows, the routine is refused: logged, and the handle
    /// returned never runs.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scene = _gameObject?.scene;
        if (scene == null || !enabledInternal)
        {
            Fault.Misuse($"a routine was not started: {GetType().Name} on {_gameObject?.path ?? "no object"} is " +
                (scene == null ? "not in a scene" : "inactive"));
            return Coroutine.Refused(routine);
        }
        return scene.Scheduler.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => gameObject.scene?.Scheduler.StopAllOwnedBy(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
