using MuseumAR.Device.Bridge;

namespace MuseumAR.Device.Android;

/// <summary>
/// A Java class of the simulated Android as the bridge sees it: its static fields, static methods,
/// constructors and instance methods, each with its parameter types. Lookups throw naming what was
/// asked for and what exists.
/// </summary>
internal sealed class JavaClassDefinition
{
    private readonly Dictionary<string, object> staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<JavaMethod>> staticMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<JavaMethod>> methods = new(StringComparer.Ordinal);
    private readonly List<JavaMethod> constructors = new();

    public JavaClassDefinition(string name) => Name = name;

    /// <summary>The fully qualified Java name ("android.content.Intent", "android.os.Build$VERSION").</summary>
    public string Name { get; }

    public JavaClassDefinition StaticField(string name, object value)
    {
        staticFields.Add(name, value);
        return this;
    }

    public JavaClassDefinition StaticMethod(string name, string? returns, Func<object?[], object?> body, params JavaType[] parameters)
    {
        Add(staticMethods, new JavaMethod(name, parameters, returns, (_, args) => body(args)));
        return this;
    }

    public JavaClassDefinition Constructor(Func<object?[], JavaInstance> body, params JavaType[] parameters)
    {
        constructors.Add(new JavaMethod("<init>", parameters, Name, (_, args) => body(args)));
        return this;
    }

    public JavaClassDefinition Method<TSelf>(string name, string? returns, Func<TSelf, object?[], object?> body, params JavaType[] parameters)
        where TSelf : JavaInstance
    {
        Add(methods, new JavaMethod(name, parameters, returns, (self, args) => body((TSelf)self!, args)));
        return this;
    }

    /// <summary>The value of a static field; throws naming the field when the class has none of that name.</summary>
    public object ReadStaticField(string name) =>
        staticFields.TryGetValue(name, out var value)
            ? value
            : throw new JavaBridgeException($"{Name} has no static field '{name}'{Known(staticFields.Keys, "static fields")}");

    public JavaMethod ResolveStatic(string name, object?[] args) => Resolve(staticMethods, "static method", name, args);

    public JavaMethod ResolveMethod(string name, object?[] args) => Resolve(methods, "method", name, args);

    public JavaMethod ResolveConstructor(object?[] args)
    {
        if (constructors.Count == 0) throw new JavaBridgeException($"{Name} has no public constructor");
        return constructors.FirstOrDefault(c => c.Fits(args))
            ?? throw new JavaBridgeException($"no constructor of {Name} takes {Describe(args)}; it takes {Overloads(constructors)}");
    }

    private JavaMethod Resolve(Dictionary<string, List<JavaMethod>> table, string kind, string name, object?[] args)
    {
        if (!table.TryGetValue(name, out var overloads))
            throw new JavaBridgeException($"{Name} has no {kind} '{name}'{Known(table.Keys, kind + "s")}");
        // Overloads are tried in declaration order, so a null argument picks the first that takes it.
        return overloads.FirstOrDefault(m => m.Fits(args))
            ?? throw new JavaBridgeException($"no overload of {kind} {Name}.{name} takes {Describe(args)}; it takes {Overloads(overloads)}");
    }

    private static void Add(Dictionary<string, List<JavaMethod>> table, JavaMethod method)
    {
        if (!table.TryGetValue(method.Name, out var list)) table[method.Name] = list = new List<JavaMethod>();
        list.Add(method);
    }

    private static string Describe(object?[] args) => "(" + string.Join(", ", args.Select(JavaType.Describe)) + ")";

    private static string Overloads(List<JavaMethod> overloads) => string.Join(" or ", overloads.Select(m => m.Signature));

    private static string Known(IEnumerable<string> names, string what)
    {
        var list = names.ToList();
        return list.Count == 0 ? $" (it has no {what})" : $" (its {what}: {string.Join(", ", list)})";
    }
}
