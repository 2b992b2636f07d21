using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class ButtonTests
{
    [Fact]
    public void A_tap_on_a_button_clicks_it_once()
    {
        using var s = new UiTestScene();
        var button = s.ButtonBox("B", 100, 100, 200, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Frame();
        s.Tap(150, 150);
        Assert.Equal(1, clicks);
    }
}
