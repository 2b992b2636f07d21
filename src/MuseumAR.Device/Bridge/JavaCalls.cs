using MuseumAR.Device.Android;

namespace MuseumAR.Device.Bridge;

/// <summary>What the class and object handles share: unwrapping arguments, calling, and reading results as the type asked for.</summary>
internal static class JavaCalls
{
    /// <summary>
    /// The arguments as the Android side takes them: handles become their objects. A params array
    /// that is null means the caller passed a single null argument.
    /// </summary>
    public static object?[] Unwrap(object?[]? args)
    {
        if (args is null) return new object?[] { null };
        var unwrapped = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            unwrapped[i] = args[i] is JavaObject handle ? handle.Instance : args[i];
        return unwrapped;
    }

    /// <summary>Runs a resolved method and reads its result as T; <paramref name="what"/> names the member for messages.</summary>
    public static T Invoke<T>(AndroidDevice device, JavaMethod method, JavaInstance? self, object?[] args, string what)
    {
        if (method.ReturnType is null)
            throw new JavaBridgeException($"{what} returns nothing (void); call it without a result type");
        return Read<T>(device, method.Body(self, args), what, method.ReturnType);
    }

    /// <summary>Reads an Android-side value as T: objects as new handles, strings and ints as themselves.</summary>
    public static T Read<T>(AndroidDevice device, object? value, string what, string javaType)
    {
        if (typeof(T) == typeof(JavaObject))
        {
            return value switch
            {
                null => default!,
                JavaInstance instance => (T)(object)new JavaObject(device, instance),
                _ => throw WrongType<T>(what, javaType),
            };
        }
        if (value is T typed) return typed;
        if (value is null && default(T) is null) return default!;
        throw WrongType<T>(what, javaType);
    }

    private static JavaBridgeException WrongType<T>(string what, string javaType) =>
        new($"{what} is of Java type {javaType}, which cannot be read as {typeof(T).Name}");
}
