using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Simulation;

/// <summary>
/// Overlaps of trigger colliders with other colliders, step by step. An overlap that is there after a step
/// and was not after the one before is an entry, reported once to the trigger's object.
/// </summary>
internal sealed class TriggerOverlaps
{
    private HashSet<Pair> _now = [];
    private HashSet<Pair> _before = [];
    private List<Pair> _nowOrder = [];
    private List<Pair> _beforeOrder = [];

    /// <summary>Called by the contact filter during the step, possibly several times per pair.</summary>
    public void Record(Collider trigger, Collider other)
    {
        var pair = new Pair(trigger, other);
        if (_now.Add(pair)) _nowOrder.Add(pair);
    }

    public void Dispatch()
    {
        // Jitter stops testing pairs whose bodies all sleep, and a pair woken in this step is tested only from
        // the next one; such pairs still overlap and must not enter again on waking.
        for (int i = 0; i < _beforeOrder.Count; i++)
        {
            Pair p = _beforeOrder[i];
            if (IsResting(p.Trigger) && IsResting(p.Other)) Record(p.Trigger, p.Other);
        }

        // Callbacks may record nothing (the filter only runs inside a step), so the list is stable.
        for (int i = 0; i < _nowOrder.Count; i++)
        {
            Pair p = _nowOrder[i];
            if (_before.Contains(p)) continue;
            Notify(p.Trigger, p.Other);
        }

        (_before, _now) = (_now, _before);
        (_beforeOrder, _nowOrder) = (_nowOrder, _beforeOrder);
        _now.Clear();
        _nowOrder.Clear();
    }

    private static void Notify(Collider trigger, Collider other)
    {
        // Either side may have been switched off by an earlier callback of this step.
        if (trigger.Body == null || other.Body == null) return;
        IReadOnlyList<Component> components = trigger.GameObject.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Kind.HasTrigger || !c.IsActiveAndEnabled) continue;
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.OnTriggerEnter on '{c.GameObject.Name}': {e}");
            }
            if (trigger.Body == null || other.Body == null) return;
        }
    }

    private static bool IsResting(Collider c) => c.Body is { } link && (link.SleptBeforeStep || link.IsAsleep);

    private readonly struct Pair(Collider trigger, Collider other) : IEquatable<Pair>
    {
        public readonly Collider Trigger = trigger;
        public readonly Collider Other = other;

        public bool Equals(Pair o) => ReferenceEquals(Trigger, o.Trigger) && ReferenceEquals(Other, o.Other);
        public override bool Equals(object? obj) => obj is Pair o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Trigger), RuntimeHelpers.GetHashCode(Other));
    }
}
