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
        t.Step(16); // a little over a quarter second
        Assert.InRange(image.FillAmount, 0.45f, 0.6f);
        t.Step(30);
        Assert.Equal(1f, image.FillAmount);
        Assert.False(fill.IsActive);
        image.GameObject.Destroy();
        t.Step(2);
        Assert.False(fade.IsActive);
    }
}
