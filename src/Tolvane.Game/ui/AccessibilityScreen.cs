using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The accessibility page of the options: the colour-blind-safe palette (taken by the next level built), reduced
/// motion (at once: tweens and the camera) and the bright bursts of a clear. Each row is a switch; every change is
/// saved at once.
/// </summary>
public sealed class AccessibilityScreen : OptionsPage<AccessibilityScreen>
{
    private readonly List<(Func<bool> Get, Label Value)> _shown = [];

    protected override void Build(RectTransform window)
    {
        float top = Title(window, "access_title");
        AccessibilitySettings a = GameSettings.Current.Accessibility;
        top = Switch(window, "access_palette", top, () => a.ColourBlindPalette, () =>
        {
            a.ColourBlindPalette = !a.ColourBlindPalette;
            // The level on the board is dressed again in its new palette.
            GameEngine.Current.Services.Find<IPaletteTarget>()?.ApplyPalette();
        });
        top = Switch(window, "access_motion", top, () => a.ReducedMotion, () =>
        {
            a.ReducedMotion = !a.ReducedMotion;
            Accessibility.Apply(GameEngine.Current, GameSettings.Current);
        });
        top = Switch(window, "access_flashes", top, () => a.Flashes, () => a.Flashes = !a.Flashes);
        DialogKit.Text(window, "Note", Language.Get("access_note"), 22f, DialogKit.Muted, top + 6f, out float noteHeight);
        Foot(window, top + 6f + noteHeight);
    }

    private float Switch(RectTransform window, string key, float top, Func<bool> get, Action flip)
    {
        RectTransform line = Line(window, key, Language.Get(key), top, 300f);
        Button button = DialogKit.Button(line, "Switch", "", get(), new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(160f, ROW_HEIGHT - 10f));
        Label value = button.GameObject.Find("Text")!.GetComponent<Label>()!;
        _shown.Add((get, value));
        button.OnClick.AddListener(() =>
        {
            flip();
            Save();
            Refresh();
        });
        Refresh();
        return top + ROW_HEIGHT;
    }

    private void Refresh()
    {
        foreach ((Func<bool> get, Label value) in _shown)
        {
            bool on = get();
            value.Text = Language.Get(on ? "options_on" : "options_off");
            value.Color = on ? Color.White : HudLook.Ink;
            if (value.Transform.Parent?.GameObject.GetComponent<Image>() is Image back) back.Color = on ? DialogKit.Accent : DialogKit.Secondary;
        }
    }
}
