using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class ToggleTests
{
    private static (Toggle Toggle, List<bool> Changes, Image Check) MakeToggle(UiTestScene s)
    {
        var toggle = s.ImageBox("Toggle", 100, 100, 100, 100).SceneObject.AddComponent<Toggle>();
        var check = s.ImageBox("Check", 10, 10, 80, 80, toggle.SceneObject);
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        return (toggle, changes, check);
    }

    [Fact]
    public void Each_tap_flips_the_toggle_and_raises_one_change_with_the_new_value()
    {
        using var s = new UiTestScene();
        var (toggle, changes, check) = MakeToggle(s);
        Assert.False(check.Enabled);
        s.Tap(150, 150);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        s.Tap(150, 150);
        Assert.Equal(new[] { true, false }, changes);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void Setting_the_same_value_or_setting_without_notify_raises_nothing()
    {
        using var s = new UiTestScene();
        var (toggle, changes, check) = MakeToggle(s);
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Assert.Empty(changes);
        toggle.IsOn = false;
        Assert.Equal(new[] { false }, changes);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_ignores_taps_but_code_can_still_set_it()
    {
        using var s = new UiTestScene();
        var (toggle, changes, _) = MakeToggle(s);
        toggle.Interactable = false;
        s.Tap(150, 150);
        Assert.Empty(changes);
        toggle.IsOn = true;
        Assert.Equal(new[] { true }, changes);
    }
}
