using System.Globalization;
using System.Reflection;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation;

/// <summary>Calls public operations and sets public settings of components by name, as a control bound to them in a scene would.</summary>
internal static class MemberAccess
{
    public static Component FindComponent(SceneObject obj, MemberRef member, int line)
    {
        var components = obj.Components.Where(c => c.IsAlive()).ToList();
        foreach (var c in components)
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == member.Component || t.FullName == member.Component) return c;
        var names = components.Select(c => c.GetType().Name).ToList();
        throw new ScriptException(line, $"'{obj.Path}' has no component '{member.Component}'{NameSuggestions.Hint(member.Component, names)}"
            + $" (its components: {(names.Count == 0 ? "none" : string.Join(", ", names))})");
    }

    /// <summary>Calls the operation; an exception it throws is logged, as the engine logs a failing control listener.</summary>
    public static void Invoke(EngineRuntime runtime, Component component, MemberRef member, IReadOnlyList<object> args, int line)
    {
        var type = component.GetType();
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == member.Member && !m.IsGenericMethodDefinition && !m.IsSpecialName).ToList();
        if (methods.Count == 0)
        {
            var known = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => !m.IsSpecialName && m.DeclaringType != typeof(object)).Select(m => m.Name).Distinct();
            throw new ScriptException(line, $"component {type.Name} has no public operation '{member.Member}'{NameSuggestions.Hint(member.Member, known)}");
        }
        foreach (var method in methods.OrderBy(m => m.GetParameters().Length))
        {
            var parameters = method.GetParameters();
            if (parameters.Length != args.Count) continue;
            var converted = new object?[args.Count];
            var fits = true;
            for (var i = 0; i < args.Count && fits; i++) fits = TryConvert(args[i], parameters[i].ParameterType, out converted[i]);
            if (!fits) continue;
            try { method.Invoke(component, converted); }
            catch (TargetInvocationException e)
            {
                runtime.Log.Error($"{type.Name}.{member.Member} failed on '{component.SceneObject.Path}': {e.InnerException ?? e}");
            }
            return;
        }
        var given = args.Count == 0 ? "no arguments" : string.Join(", ", args.Select(Describe));
        var forms = string.Join("; ", methods.Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => $"{p.ParameterType.Name} {p.Name}"))})"));
        throw new ScriptException(line, $"{type.Name}.{member.Member} cannot take {given}; it takes {forms}");
    }

    public static void Set(Component component, MemberRef member, object value, int line)
    {
        var type = component.GetType();
        var field = type.GetField(member.Member, BindingFlags.Public | BindingFlags.Instance);
        var property = field is null ? type.GetProperty(member.Member, BindingFlags.Public | BindingFlags.Instance) : null;
        var settable = field is { IsInitOnly: false, IsLiteral: false } || property?.SetMethod is { IsPublic: true };
        if (!settable)
        {
            var known = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).Select(f => f.Name)
                .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name));
            var why = field is not null || property is not null ? $"'{member.Member}' cannot be set" : $"no public setting '{member.Member}'";
            throw new ScriptException(line, $"component {type.Name} has {why}{NameSuggestions.Hint(member.Member, known)}");
        }
        var target = field?.FieldType ?? property!.PropertyType;
        if (!TryConvert(value, target, out var converted))
            throw new ScriptException(line, $"{type.Name}.{member.Member} is a {target.Name}; cannot set it to {Describe(value)}");
        if (field is not null) field.SetValue(component, converted);
        else property!.SetValue(component, converted);
    }

    private static string Describe(object v) => v switch
    {
        string s => $"the string {Show.Text(s)}",
        bool b => Show.Bool(b),
        double d => $"the number {Show.Number(d)}",
        _ => v.ToString() ?? "",
    };

    private static bool TryConvert(object value, Type type, out object? converted)
    {
        converted = null;
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case string s when type == typeof(string) || type == typeof(object): converted = s; return true;
            case string s when type.IsEnum:
                if (!Enum.TryParse(type, s, ignoreCase: true, out var e) || int.TryParse(s, out _)) return false;
                converted = e;
                return true;
            case string s when type == typeof(char) && s.Length == 1: converted = s[0]; return true;
            case bool b when type == typeof(bool) || type == typeof(object): converted = b; return true;
            case double d:
                if (type == typeof(double) || type == typeof(object)) { converted = d; return true; }
                if (type == typeof(float)) { converted = (float)d; return true; }
                if (type == typeof(decimal)) { converted = (decimal)d; return true; }
                if (Math.Floor(d) != d) return false;
                try
                {
                    converted = Type.GetTypeCode(type) switch
                    {
                        TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte
                            or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => Convert.ChangeType(d, type, CultureInfo.InvariantCulture),
                        _ => null,
                    };
                }
                catch (OverflowException) { return false; }
                return converted is not null;
        }
        return false;
    }
}
