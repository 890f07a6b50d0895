/*
 * Runs tweens on UI properties in a headless runtime and checks the values midway, during a pause
 * and at the end. The first test starts eight tweens together with linear easing, so that a
 * midpoint can be worked out by hand, then sets the time scale to zero and back. The second
 * destroys a widget in mid-tween and expects neither an exception nor a completion call.
 */
namespace MergeRing.Engine.Tests;

public class UiTweenTests
{
    [Fact]
    public void Ui_values_tween_in_scaled_time_and_stop_with_a_time_scale_of_zero()
    {
        using var rig = new UiRig();
        var black = rig.Box("Black", Vector2.Zero, new Vector2(100, 100));
        black.Color = new Color(0, 0, 0, 0);
        var title = rig.Node("Title", Vector2.Zero, new Vector2(300, 80)).GameObject.AddComponent(new Label { Text = "COMBO X2" });
        var card = rig.Node("Back", Vector2.Zero, new Vector2(400, 400));
        card.LocalScale = Vector3.Zero;
        var group = card.GameObject.AddComponent<CanvasGroup>();
        var bar = rig.Box("ProgressFG", Vector2.Zero, new Vector2(400, 20));
        bar.FillAmount = 0;

        black.TweenAlpha(0.8f, 0.3f).SetEase(Ease.Linear);
        title.TweenColor(new Color(1, 0, 0, 0), 0.5f).SetEase(Ease.Linear);
        card.TweenScale(1, 0.4f).SetEase(Ease.Linear);
        title.RectTransform.TweenAnchoredY(300, 0.5f).SetEase(Ease.Linear);
        // The angle is read back within 0 to 360, so -30 appears below as 330.
        title.Transform.TweenLocalRotationZ(-30, 0.5f).SetEase(Ease.Linear);
        group.TweenAlpha(0, 0.5f).SetEase(Ease.Linear);
        bar.TweenFillAmount(1, 0.5f).SetEase(Ease.Linear);
        card.TweenSizeDelta(new Vector2(200, 200), 0.5f).SetEase(Ease.Linear);

        // Half of the 0.5 s has passed, so the fill is 0.5 and the title has moved 150 of its 300
        // units.
        rig.Host.RunSeconds(0.25f);
        Assert.Equal(0.5f, bar.FillAmount, 2);
        Assert.Equal(150, title.RectTransform.AnchoredPosition.Y, 0);
        rig.Runtime.Time.TimeScale = 0;
        // The tweens have 0.25 s left, so this second would finish them if they ignored the time
        // scale.
        rig.Host.RunSeconds(1);
        Assert.Equal(0.5f, bar.FillAmount, 2);
        rig.Runtime.Time.TimeScale = 1;
        // 0.25 + 0.3 = 0.55 s of scaled time is past the longest tween, so values must rest on
        // their targets and not overshoot.
        rig.Host.RunSeconds(0.3f);

        Assert.Equal(0.8f, black.Color.A, 3);
        Assert.Equal(new Color(1, 0, 0, 0), title.Color);
        Assert.Equal(Vector3.One, card.LocalScale);
        Assert.Equal(300, title.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(330, title.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0, group.Alpha);
        Assert.Equal(1, bar.FillAmount);
        Assert.Equal(new Vector2(200, 200), card.SizeDelta);
    }

    [Fact]
    public void Tweens_of_a_destroyed_widget_end_quietly()
    {
        using var rig = new UiRig();
        var coin = rig.Box("Coin", Vector2.Zero, new Vector2(40, 40));
        bool completed = false;
        coin.TweenAlpha(0, 0.3f).OnComplete(() => completed = true);
        rig.Host.Step();
        Component.Destroy(coin.GameObject);
        // Longer than the 0.3 s tween, so one that outlived its widget would have completed by
        // now.
        rig.Host.RunSeconds(0.5f);
        Assert.False(completed);
    }
}
