using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Data;


namespace Tolvane.Game.Services;

/// <summary>The options the online-services core starts with.</summary>
public sealed class InitializationOptions
{
    public string EnvironmentName { get; private set; } = "production";

    public InitializationOptions SetEnvironmentName(string name)
    {
        EnvironmentName = name;
        return this;
    }
}

/// <summary>
/// The desktop's stand-in for the platform's online-services core: nothing on the desktop uses it after it
/// starts, so it only records the start. How it answers can be set for tests: at once on the next frame, with
/// an error, or never (start-up must not wait for it for ever).
/// </summary>
public sealed class OnlineServicesCore
{
    public enum Answer { Starts, Throws, Never }

    /// <summary>How the next start answers.</summary>
    public Answer Behaviour { get; set; } = Answer.Starts;

    public bool IsInitialized { get; private set; }

    public string? Environment { get; private set; }

    /// <summary>The current game's core.</summary>
    public static OnlineServicesCore Current => ThreadEngine.Current.Services.Get<OnlineServicesCore>();

    public async Task InitializeAsync(InitializationOptions options, CancellationToken cancellationToken = default)
    {
        await GameTask.NextFrame(cancellationToken);
        switch (Behaviour)
        {
            case Answer.Throws:
                throw new InvalidOperationException("OnlineServicesCore: no online services on this machine");
            case Answer.Never:
                await GameTask.WaitUntil(static () => false, cancellationToken);
                break;
        }
        Environment = options.EnvironmentName;
        IsInitialized = true;
        Log.Info("OnlineServicesCore: initialized. environment=" + options.EnvironmentName);
    }
}
