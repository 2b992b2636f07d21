using MuseumAR.Automation;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>A verb of the "device" family: what the simulated device in the visitor's hand does. Poses are in the hall's frame; degrees; yaw 0 looks toward −Z.</summary>
public abstract class DeviceVerb<TArgs>(string name, string usage, string summary) : ScriptVerb<TArgs>(name, usage, summary) where TArgs : notnull
{
    /// <inheritdoc />
    public override string FamilyRole => "what the device does";
}
