/*
 * Test bench for the UI: it owns an engine fed by scripted input, sets the screen size and creates
 * one canvas. Static helpers place rectangles, images and buttons, while the instance methods
 * inject pointer events and run frames. Injected input is handled only when Step runs the engine,
 * so Tap and Swipe step after every event. Draw builds the command list from the current state
 * without advancing time. Whoever creates a fixture must dispose it, which disposes the engine.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

/// <summary>A headless engine with injected input, a screen of a chosen size and one canvas.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly InjectedInput Input = new();
    public readonly GameEngine Engine;
    public readonly Canvas Canvas;
    /// <summary>
    /// Handed to every Draw and returned from it, so an earlier result changes with the next call.
    /// </summary>
    public readonly UiDrawList Commands = new();

    public UiFixture(int width = 640, int height = 1136, float match = 0f)
    {
        // The engine comes before the canvas, because Canvas.Create is given no engine to attach
        // to. The fixed seed keeps runs repeatable.
        Engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Input = Input, Seed = 1 });
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Canvas = Canvas.Create();
        Canvas.MatchWidthOrHeight = match;
    }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A rectangle by its lower-left corner and size in the parent (both anchors at the parent's lower-left).</summary>
    public static RectTransform Place(string name, RectTransform parent, float x, float y, float w, float h)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        // With both anchors on one point SizeDelta is the size itself, and with a pivot of zero
        // AnchoredPosition is the lower-left corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image AddImage(string name, RectTransform parent, float x, float y, float w, float h, Color? color = null)
    {
        Image image = Place(name, parent, x, y, w, h).GameObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>A button with an image; <paramref name="clicks"/> gets its name on every click.</summary>
    public static Button AddButton(string name, RectTransform parent, float x, float y, float w, float h, List<string> clicks)
    {
        Image image = AddImage(name, parent, x, y, w, h);
        Button button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public void Step(int frames = 1)
    {
        // Time advances by a fixed sixtieth of a second, so 60 frames are one second whatever the
        // speed of the machine.
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    public void Tap(float x, float y)
    {
        // Press and release get a frame each, so a tap takes two frames and its click has run by
        // the time this returns.
        Input.PointerDownAt(new Vector2(x, y));
        Step();
        Input.PointerUp();
        Step();
    }

    /// <summary>Presses at one point, moves in even steps to another over <paramref name="frames"/> frames, and releases.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames)
    {
        Input.PointerDownAt(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. Counting
            // from 1 makes the final move land exactly on the target, and a swipe takes frames + 2
            // frames in all.
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Input.PointerUp();
        Step();
    }

    public UiDrawList Draw()
    {
        Engine.Ui.BuildDrawList(Commands);
        return Commands;
    }

    public void Dispose() => Engine.Dispose();

    public static void Near(RectF expected, RectF actual, float tolerance = 1e-3f)
    {
        // The tolerance applies to each component on its own, whereas the vector overload below
        // compares the distance.
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
