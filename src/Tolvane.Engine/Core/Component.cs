namespace Tolvane.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls these moments, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> — once, when the component is created on an object that is active in the
/// hierarchy, or else when the object first becomes active. Templates call it after every object and field
/// of the instance is in place.</item>
/// <item><see cref="OnEnable"/> — after Awake and whenever the component becomes active and enabled again.</item>
/// <item><see cref="Start"/> — once, before the component's first physics step or frame work, at the start of
/// the next physics or frame phase.</item>
/// <item><see cref="FixedUpdate"/> — once per physics step, before the physics world steps.</item>
/// <item><see cref="OnTriggerEnter"/> — after a physics step, when a collider entered a trigger volume of this object (handed the
/// collider, seen here as a component: the object model knows no physics).</item>
/// <item><see cref="Update"/> — once per frame, in creation order.</item>
/// <item><see cref="LateUpdate"/> — once per frame, after every Update, async continuation and tween.</item>
/// <item><see cref="OnDisable"/> — when the component stops being active and enabled, and before OnDestroy.</item>
/// <item><see cref="OnDestroy"/> — once, at the frame's commit point after destruction was asked for.</item>
/// </list>
/// Only components that are enabled and whose object is active in the hierarchy get the per-step and per-frame calls.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal ComponentKind Kind = null!;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;

    /// <summary>The engine of this component's object.</summary>
    public GameEngine Engine => GameObject.Engine;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Kind = ComponentKind.Of(GetType());
        Attached();
    }

    /// <summary>Right after the component is put on its object, before anything else sees it: the engine is known from here on.</summary>
    private protected virtual void Attached() { }

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !Destroyed) _gameObject.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _gameObject is { ActiveInHierarchy: true };

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Cancelled when this component's object is destroyed; routines owned by the object take it.</summary>
    public CancellationToken DestroyCancellationToken => GameObject.DestroyCancellationToken;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Component other) { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
}

/// <summary>Which moments a component type overrides, so the frame loop only visits components that do work.</summary>
internal sealed class ComponentKind
{
    private static readonly Dictionary<Type, ComponentKind> Cache = [];

    public bool HasFixedUpdate, HasUpdate, HasLateUpdate, HasTrigger;

    /// <summary>
    /// The moments of a type from the build-time list of component types. A type no list names (made in code by an
    /// assembly built without the list) is visited at every moment: the base moments do nothing, so that only costs time.
    /// </summary>
    public static ComponentKind Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out ComponentKind? k)) return k;
            ComponentMoments m = ComponentTypes.Of(t)?.Moments
                ?? ComponentMoments.FixedUpdate | ComponentMoments.Update | ComponentMoments.LateUpdate | ComponentMoments.Trigger;
            k = new ComponentKind
            {
                HasFixedUpdate = (m & ComponentMoments.FixedUpdate) != 0,
                HasUpdate = (m & ComponentMoments.Update) != 0,
                HasLateUpdate = (m & ComponentMoments.LateUpdate) != 0,
                HasTrigger = (m & ComponentMoments.Trigger) != 0,
            };
            Cache[t] = k;
            return k;
        }
    }
}
