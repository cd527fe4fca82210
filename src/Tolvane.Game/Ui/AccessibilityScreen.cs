using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>
/// The accessibility page of the options: the colour-blind-safe palette (taken by the next level built), reduced
/// motion (at once: tweens and the camera) and the bright bursts of a clear. Each row is a switch; every change is
/// saved at once.
/// </summary>
public sealed class AccessibilityScreen : OptionsPage<AccessibilityScreen>
{
    private readonly List<(Func<bool> Get, Label Value)> _shown = [];

    private const float SWITCH_WIDTH = 160f;

    protected override void Build(RectTransform window)
    {
        OptionsLayout.Title(window, "access_title");
        // The switches, and the note under them, or beside them in a landscape window.
        RectTransform[] columns = OptionsLayout.List(window, 2, out _, out _);
        RectTransform list = columns[0];
        AccessibilitySettings a = GameSettings.Current.Accessibility;
        Switch(list, "access_palette", () => a.ColourBlindPalette, () =>
        {
            a.ColourBlindPalette = !a.ColourBlindPalette;
            // The level on the board is dressed again in its new palette.
            Engine.Services.Find<IPaletteTarget>()?.ApplyPalette();
        });
        Switch(list, "access_motion", () => a.ReducedMotion, () =>
        {
            a.ReducedMotion = !a.ReducedMotion;
            Accessibility.Apply(Engine, GameSettings.Current);
        });
        Switch(list, "access_flashes", () => a.Flashes, () => a.Flashes = !a.Flashes);
        columns[1].GameObject.GetComponent<StackLayout>()!.Justify = Align.Center;
        DialogLayout.Text(columns[1], "Note", 22f, DialogKit.Muted).Text = Language.Get("access_note");
        Back(window);
    }

    private void Switch(RectTransform list, string key, Func<bool> get, Action flip)
    {
        RectTransform line = OptionsLayout.Row(list, key, Language.Get(key), OptionsLayout.INNER - SWITCH_WIDTH - OptionsLayout.ROW_GAP, LINE_HEIGHT);
        Button button = OptionsLayout.Sized(DialogKit.Button(line, "Switch", "", get(), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One), SWITCH_WIDTH, ROW_HEIGHT - 10f);
        Label value = button.GameObject.Find("Text")!.GetComponent<Label>()!;
        _shown.Add((get, value));
        button.OnClick.AddListener(() =>
        {
            flip();
            Save();
            Refresh();
        });
        Refresh();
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
