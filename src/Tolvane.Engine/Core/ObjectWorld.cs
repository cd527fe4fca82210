using System.Diagnostics.CodeAnalysis;
namespace Tolvane.Engine.Core;

/// <summary>
/// Every live object and component of one engine, with the lists the frame loop walks. Structural changes
/// (destruction, newly started components) take effect at fixed points of the frame.
/// </summary>
internal sealed class ObjectWorld(GameEngine engine)
{
    /// <summary>The engine this world belongs to; objects and components reach their engine through it.</summary>
    public GameEngine Engine { get; } = engine;

    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _fixed = [];
    private readonly List<Component> _update = [];
    private readonly List<Component> _late = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<Component> _deferredAwake = [];
    private int _awakeSuspended;
    private bool _listsDirty;

    public bool IsDestroying { get; private set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    public void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    public void RemoveRoot(GameObject go) => _roots.Remove(go);

    public void Register(Component c)
    {
        _pendingStart.Add(c);
        if (c.Kind.HasFixedUpdate) _fixed.Add(c);
        if (c.Kind.HasUpdate) _update.Add(c);
        if (c.Kind.HasLateUpdate) _late.Add(c);
    }

    /// <summary>Template instantiation holds Awake back until the whole instance is built.</summary>
    public void SuspendAwake() => _awakeSuspended++;

    public void ResumeAwake()
    {
        if (--_awakeSuspended > 0) return;
        // Awake may create more objects; walk by index so those are handled too.
        for (int i = 0; i < _deferredAwake.Count; i++)
        {
            Component c = _deferredAwake[i];
            if (!c.Destroyed && c.GameObject.ActiveInHierarchy) Awaken(c);
        }
        _deferredAwake.Clear();
    }

    /// <summary>Called when a component is on an object active in the hierarchy: Awake once, then OnEnable.</summary>
    public void Awaken(Component c)
    {
        if (_awakeSuspended > 0)
        {
            _deferredAwake.Add(c);
            return;
        }
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, 0);
            if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    public void Enable(Component c)
    {
        if (c.EnabledCalled || !c.Awoken || c.Destroyed) return;
        c.EnabledCalled = true;
        if (!c.Started) _pendingStart.Add(c);
        Call(c, 1);
    }

    [SuppressMessage("Performance", "CA1822", Justification = "Paired with Enable: the world that holds the component runs its messages.")]
    public void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Call(c, 2);
    }

    // Awake, OnEnable and OnDisable run inside AddComponent, SetActive and scene loads: a faulty one is logged
    // like the per-frame calls, so it cannot break the caller's work half-way.
    private static void Call(Component c, int moment)
    {
        try
        {
            switch (moment)
            {
                case 0: c.Awake(); break;
                case 1: c.OnEnable(); break;
                default: c.OnDisable(); break;
            }
        }
        catch (Exception e)
        {
            string name = moment switch { 0 => "Awake", 1 => "OnEnable", _ => "OnDisable" };
            Log.Error($"{c.GetType().Name}.{name} on '{c.GameObject.Name}': {e}");
        }
    }

    /// <summary>Calls Start for components added since the last phase, in creation order.</summary>
    public void FlushStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            Component c = _startBatch[i];
            if (c.Destroyed || c.Started) continue;
            // An inactive component goes back on the list when it is enabled (see Enable).
            if (!c.IsActiveAndEnabled || !c.Awoken) continue;
            c.Started = true;
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                // As with the per-frame calls: a faulty Start is logged, the component stays started and
                // keeps its per-frame work, and the rest of the frame goes on.
                Log.Error($"{c.GetType().Name}.Start on '{c.GameObject.Name}': {e}");
            }
        }
        _startBatch.Clear();
    }

    public void RunFixedUpdate() => Run(_fixed, 0);
    public void RunUpdate() => Run(_update, 1);
    public void RunLateUpdate() => Run(_late, 2);

    private static void Run(List<Component> list, int moment)
    {
        // Components added during this walk were appended and have not started: they are skipped by the Started test.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (moment)
                {
                    case 0: c.FixedUpdate(); break;
                    case 1: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                // One faulty component must not stop the frame for the rest.
                Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': {e}");
            }
        }
    }

    public void RequestDestroy(GameObject go)
    {
        if (go.IsDestroyed || go.IsDestroyRequested) return;
        go.IsDestroyRequested = true;
        _destroyQueue.Add(go);
    }

    public void RequestDestroy(Component c)
    {
        if (c.Destroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>The frame's commit point: everything asked to be destroyed goes now.</summary>
    public void CommitDestroy()
    {
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        IsDestroying = true;
        try
        {
            // OnDestroy may ask for more destruction; keep going until the queues are empty.
            while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
            {
                for (int i = 0; i < _componentDestroyQueue.Count; i++)
                {
                    Component c = _componentDestroyQueue[i];
                    DestroyComponentNow(c);
                    c.GameObject.RemoveComponent(c);
                }
                _componentDestroyQueue.Clear();
                for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
                _destroyQueue.Clear();
            }
        }
        finally
        {
            IsDestroying = false;
        }
        if (_listsDirty) Compact();
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        try
        {
            Disable(c);
            if (c.Awoken) c.OnDestroy();
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.OnDestroy on '{c.GameObject.Name}': {e}");
        }
        c.Destroyed = true;
        _listsDirty = true;
    }

    /// <summary>Destroys every root object not kept across scene loads, at once.</summary>
    public void DestroyScene()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count && !_roots[i].KeepAcrossLoads) RequestDestroy(_roots[i]);
        }
        CommitDestroy();
    }

    public GameObject? FindByName(string name, bool includeInactive)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            GameObject? found = FindByName(_roots[i], name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) return null;
        if (go.Name == name) return go;
        List<Transform> children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject? found = FindByName(children[i].GameObject, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (!_roots[i].IsDestroyed) _roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first live component of a type in the scene, found without a list.</summary>
    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].IsDestroyed) continue;
            T? found = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private void Compact()
    {
        _fixed.RemoveAll(static c => c.Destroyed);
        _update.RemoveAll(static c => c.Destroyed);
        _late.RemoveAll(static c => c.Destroyed);
        _pendingStart.RemoveAll(static c => c.Destroyed);
        _listsDirty = false;
    }
}
