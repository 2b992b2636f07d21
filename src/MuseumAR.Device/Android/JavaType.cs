namespace MuseumAR.Device.Android;

/// <summary>The Java type of a parameter: which values of the C# side it accepts, and its name for messages.</summary>
internal sealed record JavaType(string Name, Func<object, bool> Test, bool AcceptsNull)
{
    public const string ObjectClass = "java.lang.Object";

    /// <summary>A Java int: a C# int, never null.</summary>
    public static readonly JavaType Int = new("int", v => v is int, false);

    /// <summary>A Java string (or char sequence); null passes as Java's null.</summary>
    public static readonly JavaType String = new("String", v => v is string, true);

    /// <summary>A Java string array; null passes as Java's null.</summary>
    public static readonly JavaType StringArray = new("String[]", v => v is string[], true);

    /// <summary>An object of a Java class or interface (subclasses included); null passes.</summary>
    public static JavaType Object(string javaType) => new(javaType, v => v is JavaInstance j && j.IsA(javaType), true);

    /// <summary>The same type with Java's null refused (where Android would fail on it).</summary>
    public JavaType NotNull => this with { AcceptsNull = false };

    /// <summary>True when the value can be passed for a parameter of this type.</summary>
    public bool Accepts(object? value) => value is null ? AcceptsNull : Test(value);

    /// <summary>How a C# argument reads in a message: its Java type where it has one.</summary>
    public static string Describe(object? value) => value switch
    {
        null => "null",
        string => "String",
        string[] => "String[]",
        int => "int",
        JavaInstance j => j.JavaClassName,
        _ => value.GetType().Name + " (not a Java value)",
    };
}
