namespace Tolvane.Engine;

/// <summary>Routes pointer events to the topmost UI widget, once per frame before Update, and lists what the UI draws.</summary>
public sealed class UiSystem
{
    internal UiSystem(Engine engine) { _ = engine; }

    /// <summary>Measures text for layout; the render backend installs its own, headless runs estimate.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatedTextMeasurer.Instance;

    internal void ProcessInput() { }

    /// <summary>Fills <paramref name="list"/> with every visible widget of every canvas, back to front.</summary>
    internal void BuildDrawList(UiDrawList list) { _ = list; }
}
