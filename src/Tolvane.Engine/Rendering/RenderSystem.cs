namespace Tolvane.Engine;

/// <summary>Drawing as the backend sees it; the raylib backend implements it.</summary>
public interface IRenderBackend : IDisposable
{
}

/// <summary>Gathers what the scene shows and hands it to the backend at the end of the frame.</summary>
public sealed class RenderSystem : IDisposable
{
    internal RenderSystem(Engine engine, IRenderBackend? backend) { _ = engine; Backend = backend; }

    public IRenderBackend? Backend { get; }

    internal void Render() { }

    public void Dispose() { }
}
