using System.Collections;

namespace Zabu.Engine;

/// <summary>
/// Behaviour attached to an object. Awake runs once when the object is first active, OnEnable
/// each time it becomes active, Start once before its first Update, Update every frame while
/// active, OnDisable when it stops being active or its scene ends.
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
    internal void UpdateInternal() => Update();
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void AwakeInternal() { awakened = true; Awake(); }
    internal void EnableInternal() { enabledInternal = true; OnEnable(); }
    internal void StartInternal() { started = true; Start(); }

    internal void DeactivateInternal()
    {
        if (!enabledInternal) return;
        enabledInternal = false;
        // A deactivated object's waiting routines die with it, as on the engines this game knows.
        gameObject.scene?.Scheduler.StopAllOwnedBy(this);
        OnDisable();
    }

    internal void DestroyInternal()
    {
        if (awakened) OnDestroy();
    }

    /// <summary>Runs the routine at once up to its first wait; it resumes on later frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var scene = gameObject.scene ?? throw new InvalidOperationException("object is not in a scene");
        if (!enabledInternal)
            throw new InvalidOperationException($"cannot start a routine on inactive {gameObject.path}");
        return scene.Scheduler.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => gameObject.scene?.Scheduler.StopAllOwnedBy(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
