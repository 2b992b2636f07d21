/*
 * Checks the bridge that lets C# code use named Java classes and objects on a simulated Android
 * device. Calls go through class and object handles made for a fixture's run, and their results
 * come back as C# values or as new handles. The tests cover known fields and methods, the error
 * messages for wrong names, arguments and result types, the counting and release of handles, and
 * runs that have no device. Failure cases come from tables whose delegates receive the runtime
 * when the test runs.
 */
using MuseumAR.Device.Android;
using MuseumAR.Device.Bridge;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Device.Tests.Bridge;

public class JavaBridgeTests
{
    /// <summary>
    /// The level given to the fixture must come back through SDK_INT, so a fixed answer could not
    /// pass all the cases.
    /// </summary>
    [Theory]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(28)]
    [InlineData(29)]
    public void The_build_version_reports_the_runs_api_level(int apiLevel)
    {
        using var f = new DeviceFixture(apiLevel: apiLevel);
        using var version = new JavaClass(f.Runtime, "android.os.Build$VERSION");
        Assert.Equal(apiLevel, version.GetStatic<int>("SDK_INT"));
    }

    [Theory]
    [InlineData("ACTION_SEND", "android.intent.action.SEND")]
    [InlineData("EXTRA_STREAM", "android.intent.extra.STREAM")]
    [InlineData("EXTRA_TEXT", "android.intent.extra.TEXT")]
    public void Intent_string_fields_have_their_android_values(string field, string expected)
    {
        using var f = new DeviceFixture();
        using var intent = new JavaClass(f.Runtime, "android.content.Intent");
        Assert.Equal(expected, intent.GetStatic<string>(field));
    }

    [Fact]
    public void The_player_class_hands_out_the_current_activity()
    {
        using var f = new DeviceFixture();
        using var player = new JavaClass(f.Runtime, "com.museumar.engine.Player");
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        Assert.Equal("com.museumar.engine.MainActivity", activity.ClassName);
    }

    /// <summary>
    /// Each setter returns a new handle on the same underlying object. The calls are chained
    /// through the returned handles, and comparing Instance shows that no copy was made on the way.
    /// </summary>
    [Fact]
    public void Intent_setters_return_the_intent_itself_so_calls_chain()
    {
        using var f = new DeviceFixture();
        using var intent = new JavaObject(f.Runtime, "android.content.Intent");
        using var afterAction = intent.Call<JavaObject>("setAction", "android.intent.action.SEND");
        using var afterType = afterAction.Call<JavaObject>("setType", "image/png");
        using var afterExtra = afterType.Call<JavaObject>("putExtra", "android.intent.extra.TEXT", "hi");
        foreach (var handle in new[] { afterAction, afterType, afterExtra })
        {
            Assert.Equal("android.content.Intent", handle.ClassName);
            Assert.Same(intent.Instance, handle.Instance);
        }
    }

    [Fact]
    public void Uri_parse_gives_back_its_text()
    {
        using var f = new DeviceFixture();
        using var uriClass = new JavaClass(f.Runtime, "android.net.Uri");
        using var uri = uriClass.CallStatic<JavaObject>("parse", "file:///data/persistent/shot.png");
        Assert.Equal("android.net.Uri", uri.ClassName);
        Assert.Equal("file:///data/persistent/shot.png", uri.Call<string>("toString"));
    }

    [Fact]
    public void Create_chooser_makes_a_chooser_intent_holding_target_and_title()
    {
        using var f = new DeviceFixture();
        using var intentClass = new JavaClass(f.Runtime, "android.content.Intent");
        using var target = new JavaObject(f.Runtime, "android.content.Intent");
        using var chooser = intentClass.CallStatic<JavaObject>("createChooser", target, "Share Picture");
        // Instance gives the device's own object behind the handle, so the test can read the
        // chooser's fields directly instead of through bridge calls.
        var made = Assert.IsType<AndroidIntent>(chooser.Instance);
        Assert.Equal("android.intent.action.CHOOSER", made.Action);
        // The target is held by reference, so the chooser refers to the very intent it was given
        // and not to a copy.
        Assert.Same(target.Instance, made.ChooserTarget);
        Assert.Equal("Share Picture", made.ChooserTitle);
    }

    /// <summary>
    /// Each row holds a label, a use of the bridge that must fail, and texts the message must
    /// contain. Some rows use a real name in the wrong way: createChooser exists but is static, and
    /// Uri is a known class that takes no such constructor. The last row also expects SDK_INT, so
    /// that message must name the field that does exist.
    /// </summary>
    public static TheoryData<string, Action<EngineRuntime>, string[]> UnknownNames => new()
    {
        { "class", r => _ = new JavaClass(r, "android.content.Intnet"), new[] { "android.content.Intnet" } },
        { "object class", r => _ = new JavaObject(r, "android.widget.Toast"), new[] { "android.widget.Toast" } },
        { "static field", r => new JavaClass(r, "android.content.Intent").GetStatic<string>("ACTION_VIEW"), new[] { "ACTION_VIEW", "android.content.Intent" } },
        { "static method", r => new JavaClass(r, "android.net.Uri").CallStatic<JavaObject>("fromFile", "x"), new[] { "fromFile", "android.net.Uri" } },
        { "instance method", r => new JavaObject(r, "android.content.Intent").Call("setData", "x"), new[] { "setData", "android.content.Intent" } },
        { "static called as instance", r => new JavaObject(r, "android.content.Intent").Call("createChooser", null, "t"), new[] { "createChooser" } },
        { "constructor", r => _ = new JavaObject(r, "android.net.Uri", "file:///x"), new[] { "android.net.Uri", "constructor" } },
        { "field of build version", r => new JavaClass(r, "android.os.Build$VERSION").GetStatic<string>("RELEASE"), new[] { "RELEASE", "SDK_INT" } },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void Unknown_names_throw_naming_them(string what, Action<EngineRuntime> use, string[] named)
    {
        using var f = new DeviceFixture();
        var e = Assert.Throws<JavaBridgeException>(() => use(f.Runtime));
        // The label serves just the failure text, to show which row broke and what the message
        // said.
        foreach (var name in named) Assert.True(e.Message.Contains(name, StringComparison.Ordinal), $"{what}: '{e.Message}' does not name '{name}'");
    }

    /// <summary>
    /// Each row gives a method, its arguments, the name expected after the class name, and
    /// fragments of the signatures in the message. The argument types are spelled the Java way: 5
    /// becomes "(int)" and a null name becomes "(null, String)". A double has no Java spelling in
    /// the bridge, so 2.5 is reported by its .NET name. The first and fourth rows also expect the
    /// accepted signatures.
    /// </summary>
    public static TheoryData<string, Func<EngineRuntime, object?[]>, string, string[]> BadArguments => new()
    {
        { "setAction", _ => new object?[0], "setAction", new[] { "()", "(String)" } },
        { "setAction", _ => new object?[] { 5 }, "setAction", new[] { "(int)" } },
        { "setAction", _ => new object?[] { "a", "b" }, "setAction", new[] { "(String, String)" } },
        { "putExtra", _ => new object?[] { "name", 3 }, "putExtra", new[] { "(String, int)", "(String, String) or (String, android.os.Parcelable)" } },
        { "putExtra", _ => new object?[] { null, "value" }, "putExtra", new[] { "(null, String)" } },
        { "putExtra", _ => new object?[] { "name", 2.5 }, "putExtra", new[] { "Double (not a Java value)" } },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Arguments_that_fit_no_overload_throw_naming_the_method_and_its_signatures(string method, Func<EngineRuntime, object?[]> args, string named, string[] mentions)
    {
        using var f = new DeviceFixture();
        using var intent = new JavaObject(f.Runtime, "android.content.Intent");
        // The object array is passed as the argument list itself, so its elements become the
        // separate Java arguments; an empty array means a call with none.
        var e = Assert.Throws<JavaBridgeException>(() => intent.Call<JavaObject>(method, args(f.Runtime)));
        Assert.Contains("android.content.Intent." + named, e.Message);
        foreach (var m in mentions) Assert.Contains(m, e.Message);
    }

    [Fact]
    public void A_chooser_needs_an_intent_not_a_uri()
    {
        using var f = new DeviceFixture();
        using var intentClass = new JavaClass(f.Runtime, "android.content.Intent");
        using var uri = new JavaClass(f.Runtime, "android.net.Uri").CallStatic<JavaObject>("parse", "file:///x");
        var e = Assert.Throws<JavaBridgeException>(() => intentClass.CallStatic<JavaObject>("createChooser", uri, "t"));
        Assert.Contains("createChooser", e.Message);
        // The message must show the types that were passed, so the reader can see that a URI stood
        // where an intent belongs.
        Assert.Contains("(android.net.Uri, String)", e.Message);
    }

    [Fact]
    public void Media_scanner_listeners_and_clients_take_only_null()
    {
        using var f = new DeviceFixture();
        using var activity = new JavaClass(f.Runtime, "com.museumar.engine.Player").GetStatic<JavaObject>("currentActivity");
        // The activity is a valid handle of the wrong kind, used to fill the client argument. The
        // message must name the type that the argument stands for.
        var ctor = Assert.Throws<JavaBridgeException>(() => new JavaObject(f.Runtime, "android.media.MediaScannerConnection", activity, activity));
        Assert.Contains("MediaScannerConnectionClient", ctor.Message);
        using var scanner = new JavaClass(f.Runtime, "android.media.MediaScannerConnection");
        var scan = Assert.Throws<JavaBridgeException>(() => scanner.CallStatic("scanFile", activity, new[] { "/mnt/sdcard/a.png" }, null, activity));
        Assert.Contains("OnScanCompletedListener", scan.Message);
        // The bad listener must be refused before the scan is reported, although the context and
        // the paths are good.
        Assert.Empty(f.Events.OfType<MediaScanEvent>());
    }

    /// <summary>
    /// Each row reads a real member as the wrong C# type. The message must name the member and, in
    /// most rows, both sides: the int field read as a string mentions "int" and "String". The last
    /// row asks for an object from a method that returns nothing, so "void" must appear.
    /// </summary>
    public static TheoryData<string, Action<EngineRuntime>, string[]> WrongResultTypes => new()
    {
        { "int field read as string", r => new JavaClass(r, "android.os.Build$VERSION").GetStatic<string>("SDK_INT"), new[] { "SDK_INT", "int", "String" } },
        { "string field read as int", r => new JavaClass(r, "android.content.Intent").GetStatic<int>("ACTION_SEND"), new[] { "ACTION_SEND", "String", "Int32" } },
        { "string field read as object", r => new JavaClass(r, "android.content.Intent").GetStatic<JavaObject>("EXTRA_TEXT"), new[] { "EXTRA_TEXT", "JavaObject" } },
        { "object read as string", r => new JavaObject(r, "android.content.Intent").Call<string>("setType", "image/png"), new[] { "setType", "android.content.Intent", "String" } },
        { "void read as object", r => new JavaClass(r, "android.media.MediaScannerConnection").CallStatic<JavaObject>("scanFile", new JavaClass(r, "com.museumar.engine.Player").GetStatic<JavaObject>("currentActivity"), new[] { "/mnt/sdcard/a" }, null, null), new[] { "scanFile", "void" } },
    };

    [Theory]
    [MemberData(nameof(WrongResultTypes))]
    public void Results_read_as_the_wrong_type_throw_naming_the_member(string what, Action<EngineRuntime> use, string[] named)
    {
        using var f = new DeviceFixture();
        var e = Assert.Throws<JavaBridgeException>(() => use(f.Runtime));
        foreach (var name in named) Assert.True(e.Message.Contains(name, StringComparison.Ordinal), $"{what}: '{e.Message}' does not name '{name}'");
    }

    [Fact]
    public void A_single_null_argument_passes_as_java_null()
    {
        using var f = new DeviceFixture();
        using var intent = new JavaObject(f.Runtime, "android.content.Intent");
        // A type is set first so that the null has something to overwrite; an intent whose type
        // was never set would pass the check anyway.
        intent.Call("setType", "image/png");
        // C# takes a lone null as the whole argument array, not as an array with one null in it.
        // The bridge has to read that as one null argument, or the call would look like setType
        // with none.
        intent.Call("setType", null);
        Assert.Null(Assert.IsType<AndroidIntent>(intent.Instance).Type);
    }

    [Fact]
    public void Released_handles_refuse_use_and_the_device_counts_open_ones()
    {
        using var f = new DeviceFixture();
        var device = f.Device!;
        // These handles are released by hand, not by using declarations, because the count is
        // checked between the releases.
        var intentClass = new JavaClass(f.Runtime, "android.content.Intent");
        var intent = new JavaObject(f.Runtime, "android.content.Intent");
        var same = intent.Call<JavaObject>("setAction", "a");
        // Handles are counted, not objects: the class, the intent and the handle returned by
        // setAction make three, though the last two share one object.
        Assert.Equal(3, device.OpenHandles);

        intentClass.Dispose();
        intentClass.Dispose(); // twice does nothing
        same.Dispose();
        // Three less two releases leaves one; had the second Dispose of intentClass been counted,
        // the result would be zero.
        Assert.Equal(1, device.OpenHandles);
        var e = Assert.Throws<ObjectDisposedException>(() => intentClass.GetStatic<string>("ACTION_SEND"));
        Assert.Contains("android.content.Intent", e.Message);
        Assert.Throws<ObjectDisposedException>(() => same.Call("setType", "x"));
        // The object itself lives on behind the other handle, and a released handle cannot be passed.
        intent.Call("setType", "image/png");
        // A new class handle is needed because intentClass is already released. It brings the
        // count to two, so disposing of the intent leaves one.
        using var chooserClass = new JavaClass(f.Runtime, "android.content.Intent");
        Assert.Throws<ObjectDisposedException>(() => chooserClass.CallStatic<JavaObject>("createChooser", same, "t"));
        intent.Dispose();
        Assert.Equal(1, device.OpenHandles); // the chooser class handle
    }

    [Theory]
    [MemberData(nameof(Platforms.OffAndroid), MemberType = typeof(Platforms))]
    public void Off_android_nothing_is_installed_and_the_bridge_says_it_needs_android(RuntimePlatform platform)
    {
        using var f = new DeviceFixture(platform);
        // The fixture's device is null and the service lookup finds none, so the errors below come
        // from handles made without a device.
        Assert.Null(f.Device);
        Assert.Null(f.Runtime.Services.Find<AndroidDevice>());
        var onClass = Assert.Throws<JavaBridgeException>(() => new JavaClass(f.Runtime, "android.os.Build$VERSION"));
        Assert.Contains("needs Android", onClass.Message);
        Assert.Contains(platform.ToString(), onClass.Message);
        var onObject = Assert.Throws<JavaBridgeException>(() => new JavaObject(f.Runtime, "android.content.Intent"));
        Assert.Contains("needs Android", onObject.Message);
    }

    [Fact]
    public void An_android_run_without_the_device_says_how_to_install_it()
    {
        // The runtime is built directly, because the fixture would install the device. The random
        // folder name keeps this run's data apart from others.
        var dir = Path.Combine(Path.GetTempPath(), "museumar-device-tests", Guid.NewGuid().ToString("N"));
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = dir, Platform = RuntimePlatform.Android }, new SceneRegistry());
        var e = Assert.Throws<JavaBridgeException>(() => new JavaClass(runtime, "android.os.Build$VERSION"));
        Assert.Contains("AndroidDevice.Install", e.Message);
        // Asking for the device itself fails with a different exception type from the bridge;
        // Assert.Throws accepts just the exact type.
        Assert.Throws<InvalidOperationException>(() => AndroidDevice.Of(runtime));
    }

    [Fact]
    public void Installing_twice_keeps_the_one_device()
    {
        using var f = new DeviceFixture();
        // The fixture has already installed a device, so this is the second install and must
        // return the existing one.
        Assert.Same(f.Device, AndroidDevice.Install(f.Runtime));
        Assert.Same(f.Device, AndroidDevice.Of(f.Runtime));
    }
}
