namespace MuseumAR.Device.Android;

/// <summary>An object living on the simulated Android side of the Java bridge.</summary>
internal abstract class JavaInstance
{
    /// <summary>The Java class the object is an instance of.</summary>
    public abstract string JavaClassName { get; }

    /// <summary>True when the object can stand where the given Java class or interface is expected.</summary>
    public virtual bool IsA(string javaType) => javaType == JavaClassName || javaType == JavaType.ObjectClass;
}
