using Tolvane.Engine.Audio;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Hosting;

/// <summary>What a desktop (or any windowed) platform gives the engine. Headless runs have none.</summary>
public interface IPlatformBackend
{
    IRenderBackend Renderer { get; }
    IAudioBackend? Audio { get; }
    IInputSource Input { get; }
}
