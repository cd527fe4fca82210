using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tasks;


namespace Tolvane.Engine.Tests.Tasks;

/// <summary>A headless engine stepped at 60 frames per second, with a way to run code inside a frame.</summary>
internal sealed class FrameFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public FrameFixture() => Engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Seed = 1 });

    public GameEngine Engine { get; }

    /// <summary>The frame now running, or between frames the next one.</summary>
    public long Frame => Engine.Time.FrameCount;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    /// <summary>Runs <paramref name="action"/> in the next frame's continuation phase (as a resumed routine would), stepping that frame; returns its frame.</summary>
    public long InFrame(Action action)
    {
        long frame = Frame;
        Engine.Scheduler.Context.Post(_ => action(), null);
        Step();
        return frame;
    }

    /// <summary>Starts a routine inside a frame and returns its task.</summary>
    public Task Start(Func<Task> routine)
    {
        Task? task = null;
        InFrame(() => task = routine());
        return task!;
    }

    /// <summary>Steps until <paramref name="done"/> or <paramref name="limit"/> frames; returns the frames stepped, or null.</summary>
    public int? StepUntil(Func<bool> done, int limit = 600)
    {
        for (int i = 1; i <= limit; i++)
        {
            Step();
            if (done()) return i;
        }
        return null;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes "U{frame}" and "L{frame}" for its Update and LateUpdate, to see where routines resume.</summary>
internal sealed class FrameProbe : Component
{
    public List<string>? Events;

    protected internal override void Update() => Events?.Add("U" + Time.FrameCount);

    protected internal override void LateUpdate() => Events?.Add("L" + Time.FrameCount);
}
