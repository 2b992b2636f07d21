using MuseumAR.Device.Bridge;
using MuseumAR.Device.Sharing;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Device.Android;

/// <summary>
/// The simulated Android phone of one run: the Java classes the bridge reaches, the player's
/// activity, runtime permissions, and what the phone shows (intents started, media scans).
/// Installed on the runtime's services for Android runs only; it also tells the AR SDK whether the
/// app may use the camera (<see cref="ICameraAccess"/>). Main thread only.
/// </summary>
public sealed class AndroidDevice : ICameraAccess
{
    /// <summary>The Android permission the torch and the camera need.</summary>
    public const string CameraPermission = "android.permission.CAMERA";

    /// <summary>Android 6 (API 23) is the first level that asks for dangerous permissions at run time.</summary>
    public const int RuntimePermissionsApiLevel = 23;

    private readonly Dictionary<string, JavaClassDefinition> classes;
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);
    private readonly HashSet<string> asked = new(StringComparer.Ordinal);
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);

    /// <summary>The API level a device reports unless it is told another (Android 9).</summary>
    public const int DefaultApiLevel = 28;

    private AndroidDevice(EngineRuntime runtime, int apiLevel)
    {
        Runtime = runtime;
        ApiLevel = apiLevel;
        Activity = new MainActivity(this);
        classes = AndroidClassTable.Build(this);
    }

    /// <summary>Installs the device, reporting an API level, on an Android run and returns it (the one already there, if any); on other platforms does nothing and returns null.</summary>
    public static AndroidDevice? Install(EngineRuntime runtime, int apiLevel = DefaultApiLevel)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.App.Platform != RuntimePlatform.Android) return null;
        if (runtime.Services.Find<AndroidDevice>() is { } existing) return existing;
        var device = new AndroidDevice(runtime, apiLevel);
        runtime.Services.Set(device);
        runtime.Services.Set<ICameraAccess>(device);
        return device;
    }

    /// <summary>The device of an Android run; throws saying why when the run is not on Android or the device was not installed.</summary>
    public static AndroidDevice Of(EngineRuntime runtime) =>
        Find(runtime, out var problem) ?? throw new InvalidOperationException(problem);

    /// <summary>The run the device belongs to.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The API level the device reports (Build.VERSION.SDK_INT).</summary>
    public int ApiLevel { get; }

    /// <summary>The names of the Java classes the bridge can reach on this device.</summary>
    public IReadOnlyCollection<string> ClassNames => classes.Keys;

    /// <summary>Number of bridge handles (classes and objects) made and not yet released.</summary>
    public int OpenHandles { get; internal set; }

    internal MainActivity Activity { get; }

    /// <summary>True when the app holds the permission: always below API 23, where permissions are granted at install.</summary>
    public bool HasPermission(string permission) =>
        ApiLevel < RuntimePermissionsApiLevel || granted.Contains(permission);

    /// <inheritdoc />
    public bool CameraAllowed => HasPermission(CameraPermission);

    /// <summary>
    /// Shows the simulated permission dialog when the permission is not held, and returns whether it
    /// is held afterwards. The simulated user grants it, unless told to deny it
    /// (<see cref="AnswerPermission"/>, a script's <c>permission</c> line); then every request is denied.
    /// </summary>
    public bool RequestPermission(string permission)
    {
        if (HasPermission(permission)) return true;
        asked.Add(permission);
        if (refused.Contains(permission))
        {
            Runtime.Log.Info($"Android asked the user for {permission}; the simulated user denied it");
            return false;
        }
        granted.Add(permission);
        Runtime.Log.Info($"Android asked the user for {permission}; the simulated user granted it");
        return true;
    }

    /// <summary>
    /// What the simulated user answers about a permission from now on: grant it, or deny it. Once the
    /// app has asked for it, the answer also stands for the phone's settings: a permission granted is
    /// taken back by a denial, one denied is granted. Below API 23 permissions come with the install
    /// and cannot be answered: that throws, saying so.
    /// </summary>
    public void AnswerPermission(string permission, bool grant)
    {
        if (ApiLevel < RuntimePermissionsApiLevel)
            throw new InvalidOperationException($"Android {ApiLevel} (below API {RuntimePermissionsApiLevel}) grants permissions when the app is installed; there is no {permission} to grant or deny");
        if (grant) refused.Remove(permission);
        else refused.Add(permission);
        if (asked.Contains(permission))
        {
            if (grant) granted.Add(permission);
            else granted.Remove(permission);
            Runtime.Log.Info($"The simulated user {(grant ? "allowed" : "took back")} {permission} in the phone's settings");
        }
        else Runtime.Log.Info($"The simulated user will {(grant ? "grant" : "deny")} {permission} when the app asks for it");
    }

    internal static AndroidDevice ForBridge(EngineRuntime runtime) =>
        Find(runtime, out var problem) ?? throw new JavaBridgeException(problem);

    internal JavaClassDefinition FindClass(string name) =>
        classes.TryGetValue(name, out var c)
            ? c
            : throw new JavaBridgeException($"the simulated Android has no Java class '{name}' (it has: {string.Join(", ", classes.Keys)})");

    /// <summary>What startActivity does: a chooser reports its target intent and title, and the share sheet shows it.</summary>
    internal void StartActivity(AndroidIntent intent)
    {
        var target = intent is { Action: AndroidIntent.ActionChooser, ChooserTarget: { } t } ? t : intent;
        var title = ReferenceEquals(target, intent) ? null : intent.ChooserTitle;
        var extras = target.ExtrasAsText();
        Runtime.Events.Report(new IntentEvent(target.Action, target.Type, extras, title));
        extras.TryGetValue(AndroidIntent.ExtraStream, out var stream);
        extras.TryGetValue(AndroidIntent.ExtraText, out var text);
        extras.TryGetValue(AndroidIntent.ExtraSubject, out var subject);
        ShareSheet.For(Runtime).Open(new SharedItem(SharedItem.ViaIntent, title ?? target.Action, target.Type, stream, subject, text, Runtime.Clock.Time));
    }

    /// <summary>What MediaScannerConnection.scanFile does: the paths are reported; the scan itself is not awaited by anyone.</summary>
    internal void ScanFiles(string[] paths) =>
        Runtime.Events.Report(new MediaScanEvent((string[])paths.Clone()));

    private static AndroidDevice? Find(EngineRuntime runtime, out string problem)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        problem = "";
        if (runtime.App.Platform != RuntimePlatform.Android)
        {
            problem = $"the Java bridge needs Android, but this run's platform is {runtime.App.Platform} (start with --platform android)";
            return null;
        }
        if (runtime.Services.Find<AndroidDevice>() is { } device) return device;
        problem = "this Android run has no simulated Android device installed (AndroidDevice.Install(runtime) installs it)";
        return null;
    }
}
