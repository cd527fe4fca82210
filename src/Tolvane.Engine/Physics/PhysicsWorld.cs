namespace Tolvane.Engine;

/// <summary>The physics world of one engine (Jitter2 behind our components).</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Engine engine) { _ = engine; }

    /// <summary>Called once per physics step, after every FixedUpdate.</summary>
    internal void Step(float dt) { _ = dt; }

    /// <summary>Called after each step: trigger-enter moments for overlaps that began in that step.</summary>
    internal void DispatchTriggers() { }

    public void Dispose() { }
}

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
