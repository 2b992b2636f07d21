using MuseumAR.Device.Android;
using MuseumAR.Engine;

namespace MuseumAR.Device.Bridge;

/// <summary>
/// A handle on a Java class of the simulated Android: its static fields and static methods.
/// Objects come back as <see cref="JavaObject"/> handles, strings and ints as themselves. Release
/// it (Dispose) when done. Throws <see cref="JavaBridgeException"/> off Android and for anything
/// the class does not have.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly AndroidDevice device;
    private readonly JavaClassDefinition definition;
    private bool released;

    /// <summary>A handle on a class of the given run, by its Java name.</summary>
    public JavaClass(EngineRuntime runtime, string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        device = AndroidDevice.ForBridge(runtime);
        definition = device.FindClass(className);
        device.OpenHandles++;
    }

    /// <summary>The Java name of the class.</summary>
    public string ClassName => definition.Name;

    /// <summary>Reads a static field as T (string, int or <see cref="JavaObject"/>).</summary>
    public T GetStatic<T>(string fieldName)
    {
        var d = Definition;
        var value = d.ReadStaticField(fieldName);
        return JavaCalls.Read<T>(device, value, $"{d.Name}.{fieldName}", JavaType.Describe(value));
    }

    /// <summary>Calls a static method and reads its result as T.</summary>
    public T CallStatic<T>(string methodName, params object?[]? args)
    {
        var d = Definition;
        var unwrapped = JavaCalls.Unwrap(args);
        return JavaCalls.Invoke<T>(device, d.ResolveStatic(methodName, unwrapped), null, unwrapped, $"{d.Name}.{methodName}");
    }

    /// <summary>Calls a static method, ignoring any result.</summary>
    public void CallStatic(string methodName, params object?[]? args)
    {
        var d = Definition;
        var unwrapped = JavaCalls.Unwrap(args);
        d.ResolveStatic(methodName, unwrapped).Body(null, unwrapped);
    }

    /// <summary>Releases the handle; using it afterwards throws. Releasing twice does nothing.</summary>
    public void Dispose()
    {
        if (released) return;
        released = true;
        device.OpenHandles--;
    }

    private JavaClassDefinition Definition =>
        released ? throw new ObjectDisposedException(nameof(JavaClass), $"the handle on Java class {definition.Name} has been released") : definition;
}
