/*
 * Keeps a tree of nodes and turns changes to it into component callbacks. SetActive and SetParent
 * read activeInHierarchy before and after the change, and a difference walks the subtree through
 * PropagateEnable or PropagateDisable. Enabling goes through the scene's ActivateComponent, while
 * disabling calls the components directly. Destroy disables first, then marks the subtree and
 * detaches it. The collecting methods flatten the active tree into lists the caller supplies.
 */
namespace Zabu.Engine;

/// <summary>
/// A node of a scene's tree: a name, an active flag, a layout rectangle, children and
/// components. Draw order and update order are tree order.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public string name { get; set; }
    public GameObject? parent { get; private set; }
    public Scene? scene { get; private set; }
    public RectTransform rect { get; }
    public IReadOnlyList<GameObject> children => _children;
    public IReadOnlyList<Component> components => _components;
    public bool activeSelf => _activeSelf;
    public bool destroyed { get; private set; }

    /// <summary>Active itself and every ancestor active, inside a running scene.</summary>
    public bool activeInHierarchy => _activeSelf && !destroyed && (parent?.activeInHierarchy ?? scene?.isRunning ?? false);

    public GameObject(string name, GameObject? parent = null)
    {
        this.name = name;
        rect = new RectTransform(this);
        if (parent != null) SetParent(parent);
    }

    /// <summary>
    /// Sets the scene on the whole subtree but wakes nothing; in SetParent the activity check that
    /// follows does that.
    /// </summary>
    internal void AttachToScene(Scene s)
    {
        scene = s;
        foreach (var c in _children) c.AttachToScene(s);
    }

    public void SetParent(GameObject newParent)
    {
        if (ReferenceEquals(newParent, parent)) return;
        // Must be read before parent changes, since activeInHierarchy climbs the current
        // ancestors. A move between two active parents gives true and true, so no callbacks run.
        bool wasActive = activeInHierarchy;
        parent?._children.Remove(this);
        parent = newParent;
        // Appending makes the node the last sibling, hence later in tree order than the others.
        newParent._children.Add(this);
        RectTransform.Invalidate();
        if (newParent.scene != null) AttachToScene(newParent.scene);
        bool isActive = activeInHierarchy;
        if (wasActive && !isActive) PropagateDisable();
        else if (!wasActive && isActive) PropagateEnable();
    }

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        // On an inactive object the component just waits in the list until PropagateEnable reaches
        // it.
        if (activeInHierarchy) scene!.ActivateComponent(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive && !isActive) PropagateDisable();
        else if (!wasActive && isActive) PropagateEnable();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Popup/Buttons/Save").</summary>
    public GameObject? Find(string path)
    {
        // An empty path returns this object. The first child with a matching name is taken without
        // backtracking: for "A/B" with two children named A, a B under the second is not found.
        // Inactive children match too.
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var c in node._children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    public string path => parent == null ? name : parent.path + "/" + name;

    internal void PropagateEnable()
    {
        // A callback run earlier in the walk may have switched off or destroyed this branch, so
        // activity is checked again.
        if (!activeInHierarchy) return;
        var s = scene!;
        // Copies are walked because callbacks may add components or children, and changing a list
        // during foreach throws.
        foreach (var c in _components.ToArray()) s.ActivateComponent(c);
        foreach (var child in _children.ToArray()) if (child._activeSelf) child.PropagateEnable();
    }

    internal void PropagateDisable()
    {
        foreach (var c in _components.ToArray()) c.DeactivateInternal();
        foreach (var child in _children.ToArray()) if (child._activeSelf) child.PropagateDisable();
    }

    /// <summary>Removes the object and its subtree at once (disabling what was active).</summary>
    public void Destroy()
    {
        if (destroyed) return;
        // Has to precede MarkDestroyed: once destroyed is set, activeInHierarchy is false and
        // OnDisable would be skipped.
        if (activeInHierarchy) PropagateDisable();
        MarkDestroyed();
        parent?._children.Remove(this);
    }

    private void MarkDestroyed()
    {
        // Set before the callbacks, so a Destroy call made from OnDestroy returns at once.
        destroyed = true;
        foreach (var c in _components) c.DestroyInternal();
        foreach (var child in _children) child.MarkDestroyed();
    }

    internal void CollectActive(List<GameObject> into)
    {
        if (!_activeSelf || destroyed) return;
        into.Add(this);
        foreach (var c in _children) c.CollectActive(into);
    }

    /// <summary>Tree order, leaving out raised subtrees, whose roots go to `raised` to be drawn after.</summary>
    internal void CollectActive(List<GameObject> into, List<GameObject> raised)
    {
        if (!_activeSelf || destroyed) return;
        // A node without a parent is never raised. Children of a raised node are not visited here.
        if (parent != null && GetComponent<DrawAbove>() != null) { raised.Add(this); return; }
        into.Add(this);
        foreach (var c in _children) c.CollectActive(into, raised);
    }

    /// <summary>This subtree in tree order, raised parts included where they stand.</summary>
    internal void CollectActiveSubtree(List<GameObject> into)
    {
        // Adds itself without testing DrawAbove, and the one-list overload ignores it below, so
        // nested raised parts keep their place.
        into.Add(this);
        foreach (var c in _children) c.CollectActive(into);
    }

    public override string ToString() => path;
}
