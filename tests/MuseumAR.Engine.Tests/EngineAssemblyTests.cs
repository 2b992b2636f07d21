using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace MuseumAR.Engine.Tests;

/// <summary>
/// The engine knows scenes, input, interface, physics, rendering, media and files, and nothing of
/// the AR SDK, phones or map services above it: no type, member, attribute text or string constant
/// of its assembly names a device, the cloud, the hall, a popup, the torch, an intent, Android, a
/// map service, a map cache or an sdcard.
/// </summary>
public class EngineAssemblyTests
{
    // Names are split into words first ("PointCloudRenderer" is "point cloud renderer").
    private static readonly (string What, Regex Pattern)[] Forbidden =
    [
        // An audio device is the sound card, which the engine does own ("no audio device: sounds are
        // skipped"); character and block devices are kinds of file the file service refuses to read.
        ("device", new(@"(?<!(audio|character|block) )device", RegexOptions.IgnoreCase)),
        // A point cloud is a thing the engine draws; the cloud is the map service.
        ("cloud", new(@"(?<!point ?)cloud", RegexOptions.IgnoreCase)),
        ("hall", new(@"\bhall", RegexOptions.IgnoreCase)),
        ("popup", new(@"pop ?-?up", RegexOptions.IgnoreCase)),
        ("torch", new(@"torch", RegexOptions.IgnoreCase)),
        ("intent", new(@"\bintent", RegexOptions.IgnoreCase)),
        ("android", new(@"android", RegexOptions.IgnoreCase)),
        ("map service", new(@"map ?service", RegexOptions.IgnoreCase)),
        ("map cache", new(@"map ?cache", RegexOptions.IgnoreCase)),
        ("sdcard", new(@"sd ?card", RegexOptions.IgnoreCase)),
    ];

    // The platform query is the engine's: the app asks whether it runs on Android, iOS, the editor or a desktop player.
    private static readonly string[] Allowed = ["MuseumAR.Engine.Platform.RuntimePlatform.Android"];

    [Fact]
    public void The_engine_names_nothing_of_the_layers_above_it()
    {
        var found = Names(typeof(EngineRuntime).Assembly)
            .Where(n => !Allowed.Contains(n.Where))
            .SelectMany(n => Forbidden.Where(f => f.Pattern.IsMatch(Words(n.Text))).Select(f => $"{f.What}: {n.Where}: \"{n.Text}\""))
            .Distinct().ToList();
        Assert.True(found.Count == 0, "the engine names the layers above it:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("PointCloudRenderer", false)]
    [InlineData("no audio device: sounds are skipped", false)]
    [InlineData("shall", false)]
    [InlineData("it is a character device", false)]
    [InlineData("ISimulatedPlace.SetDevicePose", true)]
    [InlineData("SetCloudLatency", true)]
    [InlineData("hallPosition", true)]
    [InlineData("mapservice", true)]
    [InlineData("MapCache", true)]
    [InlineData("sdcard/Pictures", true)]
    [InlineData("PopupRecord", true)]
    [InlineData("\"popup\"", true)]
    [InlineData("AndroidApiLevel", true)]
    [InlineData("media-scan of an intent", true)]
    public void The_words_are_found_in_the_forms_names_take(string text, bool forbidden) =>
        Assert.Equal(forbidden, Forbidden.Any(f => f.Pattern.IsMatch(Words(text))));

    // "PointCloudRenderer" → "Point Cloud Renderer"; "ISimulatedPlace" → "I Simulated Place".
    private static string Words(string name) => Regex.Replace(name, @"(?<=[a-z0-9])(?=[A-Z])|(?<=[A-Z])(?=[A-Z][a-z])", " ");

    private static IEnumerable<(string Where, string Text)> Names(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            yield return (type.FullName!, type.FullName!);
            foreach (var text in AttributeTexts(type.GetCustomAttributesData())) yield return (type.FullName!, text);
            foreach (var member in type.GetMembers(all))
            {
                var where = $"{type.FullName}.{member.Name}";
                yield return (where, member.Name);
                if (member is FieldInfo { IsLiteral: true } field && field.GetRawConstantValue() is string constant) yield return (where, constant);
                foreach (var text in AttributeTexts(member.GetCustomAttributesData())) yield return (where, text);
            }
        }
        // Every string literal the code holds.
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var metadata = pe.GetMetadataReader();
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = metadata.GetNextHandle(h))
            yield return ("a string literal", metadata.GetUserString(h));
    }

    private static IEnumerable<string> AttributeTexts(IEnumerable<CustomAttributeData> attributes) =>
        attributes.SelectMany(a => a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
            .Select(v => v.Value).OfType<string>();
}
