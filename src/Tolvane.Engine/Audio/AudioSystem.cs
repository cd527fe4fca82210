namespace Tolvane.Engine;

/// <summary>The sound device seen by the engine; null when there is none (headless, or no sound card).</summary>
public interface IAudioBackend : IDisposable
{
}

public sealed class AudioSystem : IDisposable
{
    internal AudioSystem(IAudioBackend? backend) { Backend = backend; }

    public IAudioBackend? Backend { get; }

    internal void Update() { }

    public void Dispose() { }
}
