using System.Numerics;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Tests.World;

/// <summary>The window's crayon: the middle mouse button draws on the colouring page where the pointer meets it, keys pick its colour.</summary>
public sealed class CrayonTests : IDisposable
{
    private readonly HallFixture f = new();

    public void Dispose() => f.Dispose();

    // The reader's place at the built-in hall's desk, looking east and down at the page.
    private void StandAtTheDesk()
    {
        f.StartSession();
        f.Sdk.Device.SetPose(new Vector3(4.3f, 1.5f, 3.4f), -90, -24);
        f.Host.RunFrames(2);
    }

    // The screen pixel where a point of the page is seen (origin bottom-left).
    private Vector2 PixelOf(float u, float v)
    {
        var page = f.Sdk.Hall.ColouringPage!;
        var p = f.Sdk.Device.Pose.InverseTransformPoint(page.PointAt(u, v));
        var tan = MathF.Tan(f.Camera.FieldOfView * MathF.PI / 360f);
        var (w, h) = ((float)f.Runtime.Screen.Width, (float)f.Runtime.Screen.Height);
        return new Vector2((p.X / -p.Z / (tan * w / h) + 1) / 2 * w, (p.Y / -p.Z / tan + 1) / 2 * h);
    }

    private Color PageAt(float u, float v)
    {
        var seen = f.Sdk.Pages.PictureOf(f.Sdk.Hall.ColouringPage!)!;
        return seen.GetPixel((int)(u * seen.Width), (int)(v * seen.Height));
    }

    [Fact]
    public void The_middle_button_colours_the_page_under_the_pointer_and_the_keys_pick_the_crayon()
    {
        StandAtTheDesk();
        f.Runtime.Input.FeedKey(Key.Digit4, true); // green
        f.Runtime.Input.FeedMousePosition(PixelOf(0.35f, 0.3f));
        f.Runtime.Input.FeedMouseButton(2, true);
        f.Host.RunFrames(1);
        f.Runtime.Input.FeedMouseButton(2, false);
        f.Runtime.Input.FeedKey(Key.Digit4, false);
        f.Host.RunFrames(1);
        var there = PageAt(0.35f, 0.3f);
        Assert.True(there.G > there.R + 0.2f && there.G > there.B, $"the page under the pointer is {there}, not the green crayon");
        var away = PageAt(0.9f, 0.3f);
        Assert.True(away.R > 0.9f && away.G > 0.9f, $"the crayon reached {away} far from the pointer");
    }

    [Fact]
    public void Without_the_middle_button_nothing_is_drawn()
    {
        StandAtTheDesk();
        f.Runtime.Input.FeedMousePosition(PixelOf(0.35f, 0.3f));
        f.Runtime.Input.FeedMouseButton(1, true);
        f.Host.RunFrames(1);
        f.Runtime.Input.FeedMouseButton(1, false);
        var there = PageAt(0.35f, 0.3f);
        Assert.True(there.R > 0.9f && there.G > 0.9f, $"the page is {there}");
    }
}
