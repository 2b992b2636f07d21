namespace MuseumAR.Device.Android;

/// <summary>The activity the engine's player runs in; it starts the intents the app hands it.</summary>
internal sealed class MainActivity : JavaInstance
{
    public const string ClassName = "com.museumar.engine.MainActivity";
    public const string Context = "android.content.Context";

    private readonly AndroidDevice device;

    public MainActivity(AndroidDevice device) => this.device = device;

    public override string JavaClassName => ClassName;

    public override bool IsA(string javaType) => javaType is "android.app.Activity" or Context || base.IsA(javaType);

    public void StartActivity(AndroidIntent intent) => device.StartActivity(intent);
}
