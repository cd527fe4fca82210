namespace Tolvane.Engine;

/// <summary>Resumes async routines on the main thread, in the per-frame phase.</summary>
public sealed class FrameScheduler
{
    internal FrameScheduler(Engine engine) { _ = engine; Context = new SynchronizationContext(); }

    /// <summary>The main-thread context installed while a frame runs.</summary>
    public SynchronizationContext Context { get; }

    internal void RunFrame() { }
}
