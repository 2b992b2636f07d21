using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>device route NAME: starts following a named route of the hall, and goes on at once.</summary>
public sealed class DeviceRouteVerb() : DeviceVerb<DeviceRouteVerb.Args>("device route", "device route NAME", "starts following a named route of the simulated place (`scan` sweeps its exhibits)")
{
    /// <summary>The route's name.</summary>
    public sealed record Args(string Route);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Route));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Name("NAME"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var sdk = HallScripting.Sdk(run);
        var route = sdk.Hall.FindRoute(args.Route)
            ?? throw run.Error($"the simulated place has no route '{args.Route}' (the hall '{sdk.Hall.Name}' has: {string.Join(", ", sdk.Hall.Routes.Select(r => r.Name))})");
        sdk.Device.Follow(route);
    }
}
