using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation;

/// <summary>The state of an object that a snapshot writes to the trace.</summary>
internal static class SnapshotState
{
    public static KeyValuePair<string, object?>[] Of(EngineRuntime runtime, SceneObject obj)
    {
        var t = obj.Transform;
        var state = new List<KeyValuePair<string, object?>>
        {
            new("active", obj.ActiveInHierarchy),
            new("position", t.Position),
            new("rotation", t.Rotation),
        };
        if (runtime.Services.Find<ISimulatedPlace>() is { } place) state.Add(new("hallPosition", place.ToPlaceFrame(t.Position)));
        state.Add(new("localPosition", t.LocalPosition));
        state.Add(new("localRotation", t.LocalRotation));
        state.Add(new("localScale", t.LocalScale));
        state.Add(new("components", obj.Components.Where(c => c.IsAlive()).Select(c => c.GetType().Name).ToArray()));
        if (UiProbe.OwnText(obj) is { } text) state.Add(new("text", text));
        if (UiProbe.Colour(obj) is { } colour) state.Add(new("color", colour));
        if (UiProbe.Interactable(obj) is { } interactable) state.Add(new("interactable", interactable));
        if (UiProbe.ToggleOn(obj) is { } on) state.Add(new("toggle", on));
        state.Add(new("texts", UiProbe.SubtreeTexts(obj).ToArray()));
        state.Add(new("children", t.Children.Select(c => c.SceneObject.Name).ToArray()));
        return [new("target", obj.Path), new("state", state.ToArray())];
    }
}
