namespace Tolvane.Engine;

/// <summary>What a desktop (or any windowed) platform gives the engine. Headless runs have none.</summary>
public interface IPlatformBackend
{
    IRenderBackend Renderer { get; }
    IAudioBackend? Audio { get; }
    IInputSource Input { get; }
}
