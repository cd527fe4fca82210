using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;


namespace Tolvane.Game.Tests;

internal static class SessionTaps
{
    /// <summary>A tap on the centre of a widget through the injected input, where a finger would land: pressed one frame, released the next.</summary>
    public static void TapOn(this GameSession session, Selectable widget)
    {
        InjectedInput input = session.Input ?? throw new InvalidOperationException("The session takes no injected input.");
        input.PointerDownAt(widget.RectTransform.GetScreenRect().Center);
        session.Step();
        input.PointerUp();
        session.Step();
    }
}
