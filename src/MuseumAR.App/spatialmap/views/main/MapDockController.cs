using System.Collections;
using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The map dock: a panel against the left edge that slides out of view and back at one screen
/// width per second. A tap outside the interface toggles it; while it is out of view its open
/// button is shown, and that button's own active flag is the dock's closed state.
/// </summary>
public sealed class MapDockController : Component
{
    /// <summary>Shown while the dock is out of view.</summary>
    public Button? OpenButton;

    private RectTransform? rectTransform;

    /// <summary>Abandons a slide under way where it stands and slides open (true) or closed (false) from there.</summary>
    public void ShowAndHide(bool isShow)
    {
        StopAllTasks();
        StartTask(isShow ? Show() : Hide());
    }

    /// <inheritdoc />
    protected override void OnCreated() => rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Runtime.Input;
        // Every desktop player has a mouse, the Linux one we ship on included.
        if (Runtime.App.Platform.HasMouse() && input.GetMouseButtonDown(0) && !Runtime.Ui.IsMouseOverUi())
        {
            Toggle();
            return;
        }
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began && !Runtime.Ui.IsPointerOverUi(touch.FingerId)) Toggle();
        }
    }

    private void Toggle()
    {
        if (OpenButton.IsAlive()) ShowAndHide(OpenButton.SceneObject.ActiveSelf);
    }

    private IEnumerator Show()
    {
        var rect = rectTransform!;
        var offsetMax = rect.OffsetMax;
        var offsetMin = rect.OffsetMin;
        if (OpenButton.IsAlive()) OpenButton.SceneObject.SetActive(false);
        while (offsetMax.X < 0)
        {
            var step = Runtime.Clock.DeltaTime * Runtime.Screen.Width;
            offsetMax.X += step;
            offsetMin.X += step;
            Apply(rect, offsetMin, offsetMax);
            if (offsetMax.X > 0)
            {
                offsetMax.X = 0;
                offsetMin.X = 0;
                Apply(rect, offsetMin, offsetMax);
            }
            yield return null;
        }
    }

    private IEnumerator Hide()
    {
        var rect = rectTransform!;
        var offsetMax = rect.OffsetMax;
        var offsetMin = rect.OffsetMin;
        var width = rect.Rect.Width + 0.01f * Runtime.Screen.Width;
        while (offsetMax.X > -width && offsetMin.X > -width)
        {
            var step = Runtime.Clock.DeltaTime * Runtime.Screen.Width;
            offsetMax.X -= step;
            offsetMin.X -= step;
            Apply(rect, offsetMin, offsetMax);
            if (offsetMax.X < -width)
            {
                offsetMax.X = -width;
                offsetMin.X = -width;
                Apply(rect, offsetMin, offsetMax);
            }
            yield return null;
        }
        if (OpenButton.IsAlive()) OpenButton.SceneObject.SetActive(true);
    }

    // Both corners move together, so the panel keeps its size.
    private static void Apply(RectTransform rect, Vector2 offsetMin, Vector2 offsetMax)
    {
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }
}
