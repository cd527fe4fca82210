namespace Tolvane.Game.Services;

/// <summary>
/// Actions waiting for a moment of real (unscaled) time, run by their owner's once-per-frame step: a list the
/// ad service and the local ad network keep of their own, so neither scene loads nor the time scale stop them.
/// </summary>
public sealed class DueActions
{
    private readonly List<(double Due, Action Action)> _waiting = [];

    public int Count => _waiting.Count;

    /// <summary>Runs <paramref name="action"/> at the first step at or after <paramref name="due"/>.</summary>
    public void Add(double due, Action action) => _waiting.Add((due, action));

    /// <summary>Runs, in the order they were added, the actions due by <paramref name="now"/>; one added while running waits for a later step unless it is already due.</summary>
    public void RunDue(double now)
    {
        for (int i = 0; i < _waiting.Count;)
        {
            if (_waiting[i].Due <= now + 1e-6)
            {
                Action action = _waiting[i].Action;
                _waiting.RemoveAt(i);
                action();
            }
            else
            {
                i++;
            }
        }
    }
}
