namespace MuseumAR.Device.Android;

/// <summary>
/// One constructor or method of a simulated Java class: its parameters, the name of its return
/// type (null for void) and its body, which gets the object (null for statics and constructors)
/// and the arguments already unwrapped to Android-side values.
/// </summary>
internal sealed record JavaMethod(string Name, JavaType[] Parameters, string? ReturnType, Func<JavaInstance?, object?[], object?> Body)
{
    /// <summary>True when the arguments fit this overload in number and type.</summary>
    public bool Fits(object?[] args)
    {
        if (args.Length != Parameters.Length) return false;
        for (var i = 0; i < args.Length; i++)
            if (!Parameters[i].Accepts(args[i])) return false;
        return true;
    }

    /// <summary>The parameter list as it reads in a message: "(String, android.os.Parcelable)".</summary>
    public string Signature => "(" + string.Join(", ", Parameters.Select(p => p.Name)) + ")";
}
