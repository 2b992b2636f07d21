namespace MuseumAR.ArSdk.SparseMap;

/// <summary>How the localizer keeps at it once started.</summary>
public enum LocalizationMode
{
    /// <summary>Tries every frame until it localizes, then stays localized without checking again.</summary>
    UntilSuccess,
    /// <summary>Tries once, when the first attached map has loaded; stays localized if that worked.</summary>
    Once,
    /// <summary>Keeps checking the map it is localized against; stops when it has not seen it for a while, then tries again.</summary>
    KeepUpdate,
    /// <summary>Keeps localizing against every attached map and moves to another map when that one is seen clearly better.</summary>
    ContinousLocalize,
}
