namespace Tolvane.Engine;

/// <summary>Runs every live tween once per frame.</summary>
public sealed class TweenRunner
{
    internal TweenRunner(Engine engine) { _ = engine; }

    internal void Update(float dt, float unscaledDt) { _ = dt; _ = unscaledDt; }

    internal void OnSceneUnloaded() { }
}
