using System.Text.Json;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Automation.Tests;

/// <summary>The commands that act on the app beside input: scenes, invoke, set, snapshot, screenshot.</summary>
public class ScriptCommandTests
{
    [Fact]
    public void Scene_loads_and_runs_frames_until_loaded()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("scene Other\nexpect scene Other\nexpect exists Marker\nexpect missing Cube"));
        Assert.Equal(1, f.Runtime.Clock.Frame);
        Assert.Equal(new[] { "Room", "Other" }, f.OfType("scene").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Fact]
    public void Invoke_and_set_reach_public_operations_fields_and_properties()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("invoke Probe Probe.Add 2\ninvoke Probe Probe.Add 1 2\nset Probe Probe.Speed 2.5\ninvoke Probe Probe.Scale 2\n"
                              + "set Probe Probe.Label \"x y\"\nset Probe Probe.Mode \"Busy\"\nset Probe Probe.Flag true\nset Music Selectable.Interactable false"));
        var p = f.Probe;
        Assert.Equal((5, 5f, "x y", ProbeMode.Busy, true), (p.Count, p.Speed, p.Label, p.Mode, p.Flag));
        Assert.False(f.Runtime.AllObjects().First(o => o.Name == "Music").GetComponent<MuseumAR.Engine.Ui.Toggle>()!.Interactable);
    }

    [Fact]
    public void An_operation_that_throws_is_logged_as_a_control_listener_would_be_and_the_run_goes_on()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("invoke Probe Probe.Fail\nexpect logs error 1\nframes 1"));
        Assert.Contains(f.OfType("log"), l => l.Contains("\"level\":\"error\"") && l.Contains("Probe.Fail failed on 'Probe'") && l.Contains("probe failure"));
    }

    [Fact]
    public void Snapshot_writes_the_state_of_the_target()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("snapshot Save\nsnapshot Cube"));
        var snaps = f.OfType("snapshot").Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("Canvas/Save", snaps[0].GetProperty("target").GetString());
        var s = snaps[0].GetProperty("state");
        Assert.True(s.GetProperty("active").GetBoolean());
        Assert.True(s.GetProperty("interactable").GetBoolean());
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 1f }, s.GetProperty("color").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal(new[] { "Save" }, s.GetProperty("texts").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(new[] { "Label" }, s.GetProperty("children").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("Button", s.GetProperty("components").EnumerateArray().Select(e => e.GetString()));
        Assert.False(s.TryGetProperty("text", out _)); // the label is a child's, not Save's own
        Assert.False(s.TryGetProperty("toggle", out _));
        // An interface object is on the screen, not in the world: its rectangle, no world position.
        Assert.Equal(new[] { 100f, 100, 200, 100 }, s.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()));
        Assert.False(s.TryGetProperty("position", out _));
        var cube = snaps[1].GetProperty("state");
        // The engine's own members (no rectangle: the cube is in the world); a layer's (the hall's position) stand between them when its registry is used.
        Assert.Equal(new[] { "active", "position", "rotation", "localPosition", "localRotation", "localScale", "components", "texts", "children" },
            cube.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { 0f, 0, 0, 1 }, cube.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()));
    }

    [Fact]
    public void Snapshot_of_a_toggle_and_a_text_input_has_their_state()
    {
        using var f = new ScriptFixture();
        Assert.Equal(0, f.Run("snapshot Music\nsnapshot Name"));
        var snaps = f.OfType("snapshot").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("state")).ToList();
        Assert.False(snaps[0].GetProperty("toggle").GetBoolean());
        Assert.Equal("old", snaps[1].GetProperty("text").GetString());
    }

    [Fact]
    public void Screenshot_headless_writes_a_blank_png_of_screen_size()
    {
        using var f = new ScriptFixture(new EngineOptions { ScreenWidth = 320, ScreenHeight = 480 });
        var file = Path.Combine(f.DataDirectory, "..", Guid.NewGuid().ToString("N"), "shots", "a.png");
        try
        {
            Assert.Equal(0, f.Run($"screenshot \"{file.Replace("\\", "\\\\")}\""));
            var png = File.ReadAllBytes(file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            Assert.Equal(320, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(480, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.Empty(f.OfType("file")); // the script's own output is not a file the app wrote
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(file))!, recursive: true); }
    }

    [Fact]
    public void Screenshot_writes_what_the_renderer_reads_off_the_screen()
    {
        using var f = new ScriptFixture(new EngineOptions { ScreenWidth = 4, ScreenHeight = 2 });
        f.Runtime.Renderer = new RedScreen();
        var file = Path.Combine(f.DataDirectory, "shot.png");
        Assert.Equal(0, f.Run($"screenshot \"{file.Replace("\\", "\\\\")}\""));
        var decoded = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((byte)255, decoded.Data[0]);
        Assert.Equal((byte)0, decoded.Data[1]);
    }

    private sealed class RedScreen : IRenderBackend
    {
        public void RenderFrame(EngineRuntime runtime) { }

        public void ReadPixels(EngineRuntime runtime, RenderTexture? source, Rect area, Texture2D into, int destX, int destY) =>
            into.Fill(new Color(1, 0, 0, 1));
    }
}
