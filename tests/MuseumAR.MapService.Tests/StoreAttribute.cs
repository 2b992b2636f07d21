using System.Reflection;
using Xunit.Sdk;

namespace MuseumAR.MapService.Tests;

/// <summary>
/// Runs a storage theory against one store ("sqlite" or "postgres"), once, or once per case of a
/// static member of the test class (the store comes first, then the case's own values). PostgreSQL's
/// rows are skipped, saying why, where no server can be had, unless MUSEUMAR_REQUIRE_POSTGRES=1
/// makes them mandatory.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreAttribute : DataAttribute
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
    private readonly string kind;
    private readonly string? cases;

    public StoreAttribute(string kind, string? cases = null)
    {
        this.kind = kind;
        this.cases = cases;
        if (kind == Postgres && PostgresCluster.SkipReason is { } reason) Skip = reason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        if (cases is null) return [[kind]];
        var member = testMethod.DeclaringType!.GetMethod(cases, BindingFlags.Public | BindingFlags.Static)
            ?? throw new ArgumentException($"{testMethod.DeclaringType.Name} has no public static method {cases}");
        return ((IEnumerable<object?[]>)member.Invoke(null, null)!).Select(row => new object?[] { kind }.Concat(row).ToArray())!;
    }
}
