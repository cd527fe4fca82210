using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>
/// Lets every screen be used from the keyboard or a gamepad: Tab (Shift+Tab back) and the arrow keys move a
/// visible focus among the widgets that could be clicked now (those a click at their centre would reach, so a
/// dialog's backdrop shuts out what is under it), Enter, Space or a gamepad's A press the focused one. With
/// nothing focused, Enter presses the widget marked <see cref="Selectable.SubmitOnEnter"/> that is topmost.
/// A mouse press hides the focus until a key is used again.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly UiSystem _ui;
    private readonly List<Selectable> _candidates = [];
    private readonly List<Selectable> _all = [];

    internal KeyboardFocus(UiSystem ui) => _ui = ui;

    /// <summary>The widget Enter presses, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>False lets the arrow keys go to the game (they tilt during play); Tab still moves the focus.</summary>
    public bool ArrowsNavigate { get; set; } = true;

    /// <summary>True when, this frame, Enter (or Space, or A) pressed a widget: the game should not also take it as a tap.</summary>
    public bool SubmitTaken { get; private set; }

    /// <summary>The focus ring's colour.</summary>
    public Color RingColor { get; set; } = new(1f, 0.82f, 0.2f);

    public void Clear() => Focused = null;

    /// <summary>Puts the focus on a widget, as a screen opened from the keys does for its first choice.</summary>
    public void MoveTo(Selectable target) => Focused = target;

    /// <summary>
    /// True while a screen listens for a key of its own (a key being bound to an action): the focus neither moves
    /// nor presses anything, so Enter, Tab and the arrows reach that screen as keys.
    /// </summary>
    public bool Suspended { get; set; }

    internal void Process(InputState input)
    {
        SubmitTaken = false;
        if (Suspended) return;
        if (input.PointerPressedThisFrame) Focused = null;
        if (Focused != null && !IsReachable(Focused)) Focused = null;

        bool back = input.IsKeyHeld(Key.LeftShift);
        int move = 0;
        Vector2 dir = Vector2.Zero;
        if (input.KeyPressedThisFrame(Key.Tab)) move = back ? -1 : 1;
        else if (ArrowsNavigate)
        {
            if (input.KeyPressedThisFrame(Key.Down) || input.KeyPressedThisFrame(Key.PadDown)) dir = new Vector2(0f, -1f);
            else if (input.KeyPressedThisFrame(Key.Up) || input.KeyPressedThisFrame(Key.PadUp)) dir = new Vector2(0f, 1f);
            else if (input.KeyPressedThisFrame(Key.Left) || input.KeyPressedThisFrame(Key.PadLeft)) dir = new Vector2(-1f, 0f);
            else if (input.KeyPressedThisFrame(Key.Right) || input.KeyPressedThisFrame(Key.PadRight)) dir = new Vector2(1f, 0f);
        }
        if (move != 0 || dir != Vector2.Zero)
        {
            Collect();
            if (_candidates.Count > 0)
            {
                if (Focused == null) Focused = _candidates[move < 0 || dir.Y > 0f ? _candidates.Count - 1 : 0];
                else if (move != 0) Focused = _candidates[(_candidates.IndexOf(Focused) + move + _candidates.Count) % _candidates.Count];
                else Focused = Nearest(Focused, dir) ?? Focused;
                Reveal(Focused);
            }
        }

        if (input.KeyPressedThisFrame(Key.Enter) || input.KeyPressedThisFrame(Key.Space) || input.KeyPressedThisFrame(Key.GamepadA))
        {
            Selectable? target = Focused;
            if (target == null)
            {
                Collect();
                // The candidates run in reading order within each canvas, the topmost canvas first.
                for (int i = 0; i < _candidates.Count && target == null; i++)
                {
                    if (_candidates[i].SubmitOnEnter) target = _candidates[i];
                }
            }
            if (target != null && target.IsInteractable())
            {
                SubmitTaken = true;
                try { target.PerformClick(); }
                catch (Exception e) { Log.Error($"{target.GetType().Name} on '{target.Name}': {e}"); }
            }
        }
    }

    /// <summary>The reachable widgets: topmost canvas first, each canvas's in reading order (top to bottom, left to right).</summary>
    private void Collect()
    {
        _candidates.Clear();
        _all.Clear();
        _ui.CollectSelectables(_all);
        for (int i = 0; i < _all.Count; i++)
        {
            if (IsReachable(_all[i])) _candidates.Add(_all[i]);
        }
    }

    /// <summary>A click at the widget's centre would reach it, and it would take the click.</summary>
    private bool IsReachable(Selectable s)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.IsInteractable() || !s.KeyboardFocusable) return false;
        RectF r = s.RectTransform.GetScreenRect();
        if (r.Width <= 1f || r.Height <= 1f) return false;
        if (_ui.SelectableAt(r.Center) == s) return true;
        // Scrolled out of its view: reachable while the view itself is uncovered, as the focus scrolls it into sight.
        return ScrollOf(s) is { Viewport: { } view } && _ui.RaycastAt(view.GetScreenRect().Center) is { } hit && IsWithin(hit.Transform, view.Transform);
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (Transform? at = t; at != null; at = at.Parent)
        {
            if (at == ancestor) return true;
        }
        return false;
    }

    /// <summary>The scroll view a widget lies in, if any.</summary>
    private static ScrollRect? ScrollOf(Selectable s)
    {
        for (Transform? t = s.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is { } scroll) return scroll;
        }
        return null;
    }

    private static void Reveal(Selectable? s)
    {
        if (s != null && ScrollOf(s) is { } scroll) scroll.Reveal(s.RectTransform);
    }

    /// <summary>The candidate closest to <paramref name="from"/> in direction <paramref name="dir"/>, favouring ones straight ahead.</summary>
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        Vector2 at = from.RectTransform.GetScreenRect().Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            Selectable c = _candidates[i];
            if (c == from) continue;
            Vector2 d = c.RectTransform.GetScreenRect().Center - at;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + side * 2.5f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>The ring around the focused widget, over everything.</summary>
    internal void Draw(UiDrawList list)
    {
        if (Focused == null || Focused.IsDestroyed || !Focused.IsActiveAndEnabled) return;
        RectF r = Focused.RectTransform.GetScreenRect();
        float t = MathF.Max(3f, MathF.Round(MathF.Min(r.Width, r.Height) * 0.05f));
        float g = t;
        Bar(list, new RectF(r.X - g - t, r.YMax + g, r.Width + 2f * (g + t), t));
        Bar(list, new RectF(r.X - g - t, r.Y - g - t, r.Width + 2f * (g + t), t));
        Bar(list, new RectF(r.X - g - t, r.Y - g, t, r.Height + 2f * g));
        Bar(list, new RectF(r.XMax + g, r.Y - g, t, r.Height + 2f * g));
    }

    private void Bar(UiDrawList list, RectF rect)
    {
        ref UiDrawCommand c = ref list.Add();
        c = default;
        c.Kind = UiDrawKind.Rect;
        c.Rect = rect;
        c.Color = RingColor;
    }
}
