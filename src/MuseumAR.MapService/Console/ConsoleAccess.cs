namespace MuseumAR.MapService.Console;

/// <summary>What a visitor of the console may do.</summary>
internal enum ConsoleAccess
{
    /// <summary>The service has no key: everyone may read and change maps.</summary>
    Open,

    /// <summary>Signed in with the service's key: may read and change maps.</summary>
    SignedIn,

    /// <summary>Not signed in to a service whose reads are open: may look, not change.</summary>
    ReadOnly,

    /// <summary>Not signed in to a private service: may only sign in.</summary>
    Locked,
}
