namespace MuseumAR.Device.Android;

/// <summary>An android.net.Uri as Uri.parse makes it: the text it was parsed from, unchanged.</summary>
internal sealed class AndroidUri : JavaInstance
{
    public const string ClassName = "android.net.Uri";

    public AndroidUri(string text) => Text = text;

    public string Text { get; }

    public override string JavaClassName => ClassName;

    public override bool IsA(string javaType) => javaType is "android.os.Parcelable" || base.IsA(javaType);
}
