using MuseumAR.Engine.Automation;

namespace MuseumAR.Device.Tests;

public static class RunEventExtensions
{
    /// <summary>The value of a member by name; fails the test when the event has no such member.</summary>
    public static object? Member(this RunEvent e, string name)
    {
        foreach (var m in e.Members)
            if (m.Key == name) return m.Value;
        throw new Xunit.Sdk.XunitException($"event '{e.Type}' has no member '{name}' (it has {string.Join(", ", e.Members.Select(m => m.Key))})");
    }

    public static string[] MemberNames(this RunEvent e) => e.Members.Select(m => m.Key).ToArray();
}
