/*
 * Two separate checks on UI behaviour over time and during scene building, both run in a
 * TestEngine. The first follows tweens on an image to their target and past its destruction. The
 * second fits a panel to the safe area inside a scene's build callback and reads its rectangle
 * after a frame.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void Ui_property_tweens_reach_their_targets_and_end_with_their_widget()
    {
        using var t = new TestEngine();
        Canvas canvas = Canvas.Create();
        Image image = RectTransform.Create("Bar", canvas.RectTransform).GameObject.AddComponent<Image>();
        image.FillAmount = 0f;
        Tween fill = image.TweenFill(1f, 0.5f).SetEase(Ease.Linear);
        Tween fade = image.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        // 16 frames are about 0.27 of the fill's 0.5 seconds, so the linear amount is near 0.53.
        t.Step(16); // a little over a quarter second
        Assert.InRange(image.FillAmount, 0.45f, 0.6f);
        // 46 frames in all are about 0.77 seconds: past the end of the fill, but short of the
        // fade's full second. The fade is therefore still running when the image is destroyed, and
        // it is the destruction that ends it.
        t.Step(30);
        Assert.Equal(1f, image.FillAmount);
        Assert.False(fill.IsActive);
        image.GameObject.Destroy();
        t.Step(2);
        Assert.False(fade.IsActive);
    }
}

public class SafeAreaDuringBuildTests
{
    [Fact]
    public void A_panel_fitted_to_the_safe_area_while_its_scene_is_built_covers_the_safe_area()
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = 540;
        t.Engine.Screen.Height = 960;
        // Leaves out 40 pixels at the bottom and 40 at the top: 40 + 880 = 920 of 960.
        t.Engine.Screen.SafeAreaOverride = new RectF(0f, 40f, 540f, 880f);
        RectTransform? panel = null;
        t.Engine.Scenes.Register("Ui", () =>
        {
            Canvas canvas = Canvas.Create("Canvas");
            panel = RectTransform.Create("Safe", canvas.RectTransform);
            panel.FitToSafeArea();
        });
        // Runs the callback that assigns the panel, so it must come before the panel is read.
        t.Engine.Scenes.LoadNow("Ui");
        t.Step();
        RectF r = panel!.GetScreenRect();
        Assert.Equal(0f, r.X, 2);
        Assert.Equal(40f, r.Y, 2);
        Assert.Equal(540f, r.Width, 2);
        Assert.Equal(880f, r.Height, 2);
    }
}
