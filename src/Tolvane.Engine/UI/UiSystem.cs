namespace Tolvane.Engine;

/// <summary>Routes pointer events to the topmost UI widget, once per frame before Update.</summary>
public sealed class UiSystem
{
    internal UiSystem(Engine engine) { _ = engine; }

    internal void ProcessInput() { }
}
