using MuseumAR.Automation;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>A verb of the "cloud" family: how the map service behaves.</summary>
public abstract class CloudVerb<TArgs>(string name, string usage, string summary) : ScriptVerb<TArgs>(name, usage, summary) where TArgs : notnull
{
    /// <inheritdoc />
    public override string FamilyRole => "what the map service does";
}
