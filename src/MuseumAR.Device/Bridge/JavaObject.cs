using MuseumAR.Device.Android;
using MuseumAR.Engine;

namespace MuseumAR.Device.Bridge;

/// <summary>
/// A handle on a Java object of the simulated Android: made with a constructor of its class, or
/// handed back by a field or call. Calls its instance methods and, like the class handle, its
/// class's static fields and methods. Release it (Dispose) when done; the object itself lives on
/// where Android still holds it (a chooser keeps its target intent).
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly AndroidDevice device;
    private readonly JavaClassDefinition definition;
    private readonly JavaInstance instance;
    private bool released;

    /// <summary>Makes a Java object of the given run with the constructor that fits the arguments.</summary>
    public JavaObject(EngineRuntime runtime, string className, params object?[]? ctorArgs)
    {
        ArgumentNullException.ThrowIfNull(className);
        device = AndroidDevice.ForBridge(runtime);
        definition = device.FindClass(className);
        var args = JavaCalls.Unwrap(ctorArgs);
        instance = (JavaInstance)definition.ResolveConstructor(args).Body(null, args)!;
        device.OpenHandles++;
    }

    internal JavaObject(AndroidDevice device, JavaInstance instance)
    {
        this.device = device;
        this.instance = instance;
        definition = device.FindClass(instance.JavaClassName);
        device.OpenHandles++;
    }

    /// <summary>The Java name of the object's class.</summary>
    public string ClassName => definition.Name;

    internal JavaInstance Instance =>
        released ? throw new ObjectDisposedException(nameof(JavaObject), $"the handle on a {definition.Name} object has been released") : instance;

    /// <summary>Calls an instance method and reads its result as T (string, int or <see cref="JavaObject"/>).</summary>
    public T Call<T>(string methodName, params object?[]? args)
    {
        var self = Instance;
        var unwrapped = JavaCalls.Unwrap(args);
        return JavaCalls.Invoke<T>(device, definition.ResolveMethod(methodName, unwrapped), self, unwrapped, $"{definition.Name}.{methodName}");
    }

    /// <summary>Calls an instance method, ignoring any result.</summary>
    public void Call(string methodName, params object?[]? args)
    {
        var self = Instance;
        var unwrapped = JavaCalls.Unwrap(args);
        definition.ResolveMethod(methodName, unwrapped).Body(self, unwrapped);
    }

    /// <summary>Reads a static field of the object's class as T.</summary>
    public T GetStatic<T>(string fieldName)
    {
        _ = Instance;
        var value = definition.ReadStaticField(fieldName);
        return JavaCalls.Read<T>(device, value, $"{definition.Name}.{fieldName}", JavaType.Describe(value));
    }

    /// <summary>Calls a static method of the object's class and reads its result as T.</summary>
    public T CallStatic<T>(string methodName, params object?[]? args)
    {
        _ = Instance;
        var unwrapped = JavaCalls.Unwrap(args);
        return JavaCalls.Invoke<T>(device, definition.ResolveStatic(methodName, unwrapped), null, unwrapped, $"{definition.Name}.{methodName}");
    }

    /// <summary>Calls a static method of the object's class, ignoring any result.</summary>
    public void CallStatic(string methodName, params object?[]? args)
    {
        _ = Instance;
        var unwrapped = JavaCalls.Unwrap(args);
        definition.ResolveStatic(methodName, unwrapped).Body(null, unwrapped);
    }

    /// <summary>Releases the handle; using it (or passing it) afterwards throws. Releasing twice does nothing.</summary>
    public void Dispose()
    {
        if (released) return;
        released = true;
        device.OpenHandles--;
    }
}
