namespace MuseumAR.Device.Bridge;

/// <summary>
/// A call through the Java bridge that the simulated Android cannot serve: no Android, an unknown
/// class, field or method, arguments that fit no overload, or a result read as the wrong type.
/// The message names the class and member.
/// </summary>
public sealed class JavaBridgeException : Exception
{
    /// <summary>Makes the exception with its message.</summary>
    public JavaBridgeException(string message) : base(message) { }
}
