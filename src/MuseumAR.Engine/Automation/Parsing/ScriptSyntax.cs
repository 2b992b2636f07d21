namespace MuseumAR.Engine.Automation.Parsing;

/// <summary>The commands and conditions a script may use, with the usage line each error message shows.</summary>
public static class ScriptSyntax
{
    /// <summary>Every command and its usage.</summary>
    public static IReadOnlyDictionary<string, string> Commands { get; } = new Dictionary<string, string>
    {
        ["scene"] = "scene NAME",
        ["frames"] = "frames N",
        ["wait"] = "wait S",
        ["wait-until"] = "wait-until CONDITION timeout S",
        ["expect"] = "expect CONDITION",
        ["tap"] = "tap POSITION",
        ["touch"] = "touch ID down|move|up POSITION",
        ["drag"] = "drag POSITION POSITION S",
        ["pinch"] = "pinch POSITION D1 D2 S",
        ["twist"] = "twist POSITION D DEGREES S",
        ["swipe2"] = "swipe2 POSITION DX DY S",
        ["click"] = "click POSITION",
        ["right-click"] = "right-click POSITION",
        ["type"] = "type TARGET \"text\"",
        ["key"] = "key NAME S  or  key NAME down|up",
        ["device"] = "device pose X Y Z YAW PITCH  or  device move X Y Z YAW PITCH S  or  device route NAME",
        ["cloud"] = "cloud latency S  or  cloud offline  or  cloud online  or  cloud fail N",
        ["invoke"] = "invoke TARGET Component.Operation ARGS…",
        ["set"] = "set TARGET Component.Field VALUE",
        ["snapshot"] = "snapshot TARGET",
        ["screenshot"] = "screenshot FILE",
    };

    /// <summary>Every condition and its usage.</summary>
    public static IReadOnlyDictionary<string, string> Conditions { get; } = new Dictionary<string, string>
    {
        ["scene"] = "scene NAME",
        ["exists"] = "exists TARGET",
        ["missing"] = "missing TARGET",
        ["active"] = "active TARGET true|false",
        ["interactable"] = "interactable TARGET true|false",
        ["rendered"] = "rendered TARGET true|false",
        ["playing"] = "playing TARGET true|false",
        ["toggle"] = "toggle TARGET on|off",
        ["text"] = "text TARGET \"value\"  or  text TARGET ~ \"regex\"",
        ["color"] = "color TARGET R G B A",
        ["children"] = "children TARGET N",
        ["position"] = "position TARGET X Y Z TOL",
        ["hall-position"] = "hall-position TARGET X Y Z TOL",
        ["device"] = "device moving|still",
        ["popup"] = "popup \"text\"  or  popup ~ \"regex\"",
        ["popups"] = "popups \"text\" N",
        ["log"] = "log LEVEL \"substring\"",
        ["logs"] = "logs LEVEL N",
        ["file"] = "file GLOB",
        ["no-file"] = "no-file GLOB",
        ["files"] = "files GLOB N",
    };
}
