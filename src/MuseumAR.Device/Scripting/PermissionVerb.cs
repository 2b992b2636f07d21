using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;
using MuseumAR.Device.Android;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Device.Scripting;

/// <summary>
/// permission camera grant|deny: how the simulated Android user answers the app's requests for the
/// camera from now on (the app asks at start, so a script's first line answers that one) and, once
/// the app has asked, the phone's setting: a later denial takes the permission back.
/// </summary>
public sealed class PermissionVerb() : ScriptVerb<PermissionVerb.Args>("permission", "permission camera grant|deny",
    "the simulated Android user grants or denies the camera permission (Android 6 and later): the answer to the app's request at start (a first line answers it) and to every later one, and once asked the phone's setting")
{
    /// <summary>The permission answered (only the camera's is asked for) and the answer.</summary>
    public sealed record Args(string Permission, bool Grant);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, args.Permission, args.Grant ? "grant" : "deny");

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) =>
        new(args.Choice("PERMISSION", "camera"), args.Choice("ANSWER", "grant", "deny") == "grant");

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        if (run.Runtime.App.Platform != RuntimePlatform.Android)
            throw run.Error($"permissions are asked for only on Android, and this run's platform is {run.Runtime.App.Platform} (start with --platform android)");
        var device = run.Runtime.Services.Find<AndroidDevice>() ?? throw run.Error("this Android run has no simulated Android device installed");
        if (device.ApiLevel < AndroidDevice.RuntimePermissionsApiLevel)
            throw run.Error($"Android at API {device.ApiLevel} grants permissions when the app is installed, so there is nothing to grant or deny (start with --android-api {AndroidDevice.RuntimePermissionsApiLevel} or later)");
        device.AnswerPermission(AndroidDevice.CameraPermission, args.Grant);
    }
}
