namespace Tolvane.Engine.Core;

/// <summary>
/// A node of the scene: a name, a tag, a transform, child objects and components. Created objects belong
/// to the current engine's scene until destroyed; destruction takes effect at the end of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private readonly ObjectWorld _world;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the parent's activity. UpdateHierarchyActivity compares
    /// against it to detect a change, so setting it elsewhere would swallow the matching OnEnable
    /// or OnDisable calls.
    /// </summary>
    private bool _activeInHierarchy = true;
    /// <summary>
    /// Created when the token is first read; stays null for objects whose token is not used.
    /// </summary>
    private CancellationTokenSource? _destroyCts;

    /// <summary>
    /// A root object on the engine running on this thread: the class-level way the game's scripts make objects.
    /// Code holding an engine or an object passes it on instead (a parent, <see cref="GameObject(string, GameEngine)"/>).
    /// </summary>
    public GameObject(string name = "GameObject") : this(name, AmbientWorld) { }

    /// <summary>A root object on <paramref name="engine"/>.</summary>
    public GameObject(string name, GameEngine engine) : this(name, engine.World) { }

    // The one place a new object asks which engine is running.
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    internal static ObjectWorld AmbientWorld => GameEngine.Current.World;
#pragma warning restore RS0030

    internal GameObject(string name, ObjectWorld world)
    {
        Name = name;
        _world = world;
        Transform = new Transform(this);
        _world.AddRoot(this);
        _activeInHierarchy = true;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>True once destruction has taken effect.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the moment destruction was asked for.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True when this root object survives scene loads.</summary>
    public bool KeepAcrossLoads { get; internal set; }

    /// <summary>Marks this object's root to survive scene loads.</summary>
    internal void KeepRootAcrossLoads() => Transform.Root.GameObject.KeepAcrossLoads = true;

    internal ObjectWorld World => _world;

    /// <summary>The engine this object lives in: what its components use in place of the thread's current engine.</summary>
    public GameEngine Engine => _world.Engine;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Cancelled when the object is destroyed (or at once if it already is).</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            // By now the source has been disposed and cleared; a new one made here would have
            // nothing left to cancel it.
            if (IsDestroyed) return new CancellationToken(true);
            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    public GameObject(string name, Transform? parent) : this(name, parent?.GameObject.World ?? AmbientWorld)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type from the build-time list of component types (<see cref="ComponentTypes"/>).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        Func<Component> create = ComponentTypes.Of(type)?.Create
            ?? throw new ArgumentException($"{type.FullName} has no parameterless constructor in the list of component types.", nameof(type));
        return AddComponent(create());
    }

    /// <summary>
    /// The component is attached and listed before Awaken, so its Awake can already find it through
    /// GetComponent. On an inactive object Awake waits until UpdateHierarchyActivity turns the
    /// object active.
    /// </summary>
    private Component AddComponent(Component c)
    {
        ThrowIfDestroyed();
        if (_world.IsDestroying) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to '{Name}' while objects are being destroyed.");
        c.Attach(this);
        _components.Add(c);
        _world.Register(c);
        if (ActiveInHierarchy) _world.Awaken(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            // Components of a destroyed object stay in the list, so the flag is tested. One merely
            // queued for destruction is still returned.
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree in one
    /// list; a caller reusing a list clears it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].Destroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        List<Transform> children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        List<Transform> children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores activity, so components on inactive ancestors are
    /// found too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant object by a slash-separated path of names.</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>
    /// Under an inactive parent only the flag changes: SetActive(true) there yields false
    /// &amp;&amp; true, equal to the cached false, and the components wake when the parent does.
    /// </summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateHierarchyActivity();
    }

    /// <summary>Asks for this object's destruction at the end of the frame.</summary>
    public void Destroy() => _world.RequestDestroy(this);

    /// <summary>Destroys an object at the end of the frame; null or already destroyed objects are ignored.</summary>
    public static void Destroy(GameObject? obj) => obj?.Destroy();

    public static void Destroy(Component? component) => component?.GameObject.World.RequestDestroy(component);

    /// <summary>The first active object with this name anywhere in the scene.</summary>
    public static GameObject? Find(string name, bool includeInactive) => AmbientWorld.FindByName(name, includeInactive);

    public override string ToString() => $"GameObject '{Name}'";

    internal void OnParentChanged()
    {
        Transform? parent = Transform.Parent;
        if (parent == null) _world.AddRoot(this);
        else _world.RemoveRoot(this);
        UpdateHierarchyActivity();
    }

    internal void RefreshEnabled(Component c)
    {
        // Nothing is lost by returning: Awaken reads Enabled again when the object becomes active.
        if (!ActiveInHierarchy) return;
        if (c.Enabled) _world.Enable(c);
        else _world.Disable(c);
    }

    private void UpdateHierarchyActivity()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive;
        // Children depend on this object only through this value, so if it is unchanged the
        // subtree needs no visit.
        if (now == _activeInHierarchy) return;
        // Stored before the loops because children read it through their parent, and components
        // added during an Awake are awoken by it. The loop may then reach those again; Awaken's
        // guards prevent a second call.
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c.Destroyed) continue;
            if (now) _world.Awaken(c);
            else _world.Disable(c);
        }
        List<Transform> children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.UpdateHierarchyActivity();
    }

    /// <summary>Runs at the commit point: the destroyed moments for this object and its descendants.</summary>
    internal void DestroyNow()
    {
        // An object queued together with its ancestor is reached twice.
        if (IsDestroyed) return;
        List<Transform> children = Transform.ChildList;
        // Each child removes itself from this list, so the walk runs backwards: with three
        // children, going up would remove index 0 and then skip the one that slid into its place.
        for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.DestroyNow();
        for (int i = 0; i < _components.Count; i++) _world.DestroyComponentNow(_components[i]);
        // Set after the components are done, so their OnDestroy still sees an object that is not
        // destroyed, and before Cancel, whose callbacks see it destroyed.
        IsDestroyed = true;
        _activeInHierarchy = false;
        _destroyCts?.Cancel();
        _destroyCts?.Dispose();
        _destroyCts = null;
        Transform? parent = Transform.Parent;
        if (parent != null && !parent.GameObject.IsDestroyed) parent.ChildList.Remove(Transform);
        _world.RemoveRoot(this);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Tests IsDestroyed, not the request, so a queued object still accepts changes until the
    /// commit.
    /// </summary>
    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
    }
}
