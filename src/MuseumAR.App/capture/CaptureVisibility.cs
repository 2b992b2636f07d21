using MuseumAR.Engine.Core;

/// <summary>
/// The interface as a capture shows it: two objects hidden and a banner shown, and back. Objects
/// that are not set (or were destroyed) are left out.
/// </summary>
internal static class CaptureVisibility
{
    /// <summary>Hides the first two objects and shows the banner, in this order.</summary>
    public static void Enter(SceneObject? apagar, SceneObject? apagar2, SceneObject? banner)
    {
        if (apagar.IsAlive()) apagar.SetActive(false);
        if (apagar2.IsAlive()) apagar2.SetActive(false);
        if (banner.IsAlive()) banner.SetActive(true);
    }

    /// <summary>Shows the first two objects and hides the banner, in this order.</summary>
    public static void Leave(SceneObject? apagar, SceneObject? apagar2, SceneObject? banner)
    {
        if (apagar.IsAlive()) apagar.SetActive(true);
        if (apagar2.IsAlive()) apagar2.SetActive(true);
        if (banner.IsAlive()) banner.SetActive(false);
    }
}
