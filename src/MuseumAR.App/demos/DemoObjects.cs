using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.App.Demos;

/// <summary>Finding the objects a demo scene names.</summary>
public static class DemoObjects
{
    /// <summary>The first active object of the scene with this name, or null.</summary>
    public static SceneObject? ActiveNamed(EngineRuntime runtime, string name)
    {
        foreach (var obj in runtime.AllObjects())
            if (obj.Name == name && obj.ActiveInHierarchy) return obj;
        return null;
    }
}
