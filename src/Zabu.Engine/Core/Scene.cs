namespace Zabu.Engine;

/// <summary>
/// One loaded scene: its object tree under a full-canvas root and its waiting routines.
/// Everything in it ends when the next scene is loaded.
/// </summary>
public sealed class Scene
{
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _walk = new();
    private readonly List<Component> _updateList = new();
    private readonly List<GameObject> _raised = new();

    public string name { get; }
    public GameObject root { get; }
    public CoroutineScheduler Scheduler { get; }
    public bool isRunning { get; private set; }
    public GameHost host { get; }
    /// <summary>The colour of the bars a window shows beside the canvas while this scene runs; the host's own when null.</summary>
    public Color? letterboxColor { get; set; }

    internal Scene(string name, GameHost host)
    {
        this.name = name;
        this.host = host;
        Scheduler = new CoroutineScheduler(host.Clock);
        root = new GameObject("Canvas");
        root.rect.Stretch();
        root.AttachToScene(this);
    }

    /// <summary>Finds an object by its path from the root ("Menu/SinglePlayerBtn").</summary>
    public GameObject? Find(string path) => root.Find(path);

    internal void Activate()
    {
        isRunning = true;
        root.PropagateEnable();
    }

    internal void ActivateComponent(Component c)
    {
        if (!c.awakened) c.AwakeInternal();
        // Awake may have deactivated the object again.
        if (!c.gameObject.activeInHierarchy || c.enabledInternal) return;
        c.EnableInternal();
        if (!c.started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    /// <summary>Runs Start on the components that have not started yet (each frame does this before its Updates).</summary>
    internal void StartPending()
    {
        if (_pendingStart.Count > 0)
        {
            var starting = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in starting)
                if (c.enabledInternal && !c.started) c.StartInternal();
        }
    }

    internal void UpdateAll()
    {
        StartPending();
        _walk.Clear();
        root.CollectActive(_walk);
        _updateList.Clear();
        foreach (var go in _walk)
            foreach (var c in go.components)
                if (c.enabledInternal && c.started) _updateList.Add(c);
        foreach (var c in _updateList)
            if (c.enabledInternal) c.UpdateInternal();
    }

    /// <summary>LateUpdate of the components this frame's Update reached, still enabled.</summary>
    internal void LateUpdateAll()
    {
        foreach (var c in _updateList)
            if (c.enabledInternal) c.LateUpdateInternal();
    }

    /// <summary>The active objects in draw order: tree order, with raised subtrees (`DrawAbove`) after the rest.</summary>
    public List<GameObject> ActiveObjects()
    {
        _walk.Clear();
        _raised.Clear();
        root.CollectActive(_walk, _raised);
        if (_raised.Count > 0)
        {
            // Insertion sort: stable, so equal orders keep tree order, and no garbage each frame.
            for (int i = 1; i < _raised.Count; i++)
            {
                var go = _raised[i];
                int order = go.GetComponent<DrawAbove>()!.order, j = i - 1;
                while (j >= 0 && _raised[j].GetComponent<DrawAbove>()!.order > order) { _raised[j + 1] = _raised[j]; j--; }
                _raised[j + 1] = go;
            }
            foreach (var go in _raised) go.CollectActiveSubtree(_walk);
        }
        return _walk;
    }

    /// <summary>
    /// Starts a routine that belongs to the scene itself: no object's deactivation stops it, only
    /// the end of the scene. For work that must finish once begun, such as a scene change.
    /// </summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Scheduler.Start(routine, null);

    internal void Unload()
    {
        Scheduler.StopAll();
        root.PropagateDisable();
        isRunning = false;
        root.Destroy();
        _pendingStart.Clear();
    }
}
