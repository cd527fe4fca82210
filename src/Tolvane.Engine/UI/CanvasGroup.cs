using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// Settings for a whole UI subtree: <see cref="Alpha"/> multiplies the opacity of everything below; without
/// <see cref="Interactable"/> no button below reacts (they show disabled); without <see cref="BlocksRaycasts"/>
/// the pointer passes through the subtree to what lies beneath. A group at alpha 0 still blocks, as it still sits there.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    protected internal override void Awake() => RectTransform.Ensure(GameObject);
}

/// <summary>Clips everything below this object to its rectangle (on screen, axis-aligned); the pointer cannot reach clipped-away parts.</summary>
public sealed class RectMask : Component
{
    protected internal override void Awake() => RectTransform.Ensure(GameObject);
}

/// <summary>A list of parameterless handlers; a handler that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    private Action? _listeners;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    public void RemoveListener(Action listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public bool HasListeners => _listeners != null;

    public void Invoke()
    {
        // Handlers added or removed by a handler take effect from the next invocation.
        Action? snapshot = _listeners;
        if (snapshot == null) return;
        foreach (Action a in Delegate.EnumerateInvocationList(snapshot))
        {
            try { a(); }
            catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
        }
    }
}

/// <summary>A list of handlers taking one value; a handler that throws is logged and the others still run.</summary>
public sealed class UiEvent<T>
{
    private Action<T>? _listeners;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public bool HasListeners => _listeners != null;

    public void Invoke(T value)
    {
        Action<T>? snapshot = _listeners;
        if (snapshot == null) return;
        foreach (Action<T> a in Delegate.EnumerateInvocationList(snapshot))
        {
            try { a(value); }
            catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
        }
    }
}
