namespace Tolvane.Engine.Core;

/// <summary>
/// An engine's subsystems by type, so the object model holds them without naming them: each subsystem's folder reads
/// its own (<c>engine.Physics</c> is <c>engine.Parts.Get&lt;PhysicsWorld&gt;()</c>), the engine host adds them.
/// </summary>
internal sealed class EngineParts
{
    private static int s_kinds;
    private object?[] _parts = new object?[16];

    public T Get<T>() where T : class => (T)_parts[Slot<T>.Index]!;

    public T? Find<T>() where T : class => Slot<T>.Index < _parts.Length ? (T?)_parts[Slot<T>.Index] : null;

    public void Set<T>(T? part) where T : class
    {
        int index = Slot<T>.Index;
        if (index >= _parts.Length) Array.Resize(ref _parts, Math.Max(index + 1, _parts.Length * 2));
        _parts[index] = part;
    }

    // One index per subsystem type, the same in every engine of the process.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_kinds) - 1;
    }
}

/// <summary>The subsystems' part of an engine's frame and of its end, run by the engine host.</summary>
internal interface IEngineLoop : IDisposable
{
    void RunFrame(float frameSeconds, bool draw);
}
