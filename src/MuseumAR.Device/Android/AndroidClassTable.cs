namespace MuseumAR.Device.Android;

/// <summary>
/// The Java classes the simulated Android offers the app, with their Android names and values:
/// exactly the classes, fields and methods the app calls; anything else is unknown to the bridge.
/// </summary>
internal static class AndroidClassTable
{
    public const string BuildVersion = "android.os.Build$VERSION";
    public const string Player = "com.museumar.engine.Player";

    public static Dictionary<string, JavaClassDefinition> Build(AndroidDevice device)
    {
        var intent = JavaType.Object(AndroidIntent.ClassName);
        var parcelable = JavaType.Object("android.os.Parcelable");
        var context = JavaType.Object(MainActivity.Context);
        var classes = new[]
        {
            new JavaClassDefinition(BuildVersion)
                .StaticField("SDK_INT", device.ApiLevel),

            new JavaClassDefinition(Player)
                .StaticField("currentActivity", device.Activity),

            new JavaClassDefinition(MainActivity.ClassName)
                .Method<MainActivity>("startActivity", null, (self, a) => { self.StartActivity((AndroidIntent)a[0]!); return null; }, intent.NotNull),

            new JavaClassDefinition(AndroidIntent.ClassName)
                .Constructor(_ => new AndroidIntent())
                .StaticField("ACTION_SEND", AndroidIntent.ActionSend)
                .StaticField("EXTRA_STREAM", AndroidIntent.ExtraStream)
                .StaticField("EXTRA_TEXT", AndroidIntent.ExtraText)
                // Each setter returns the intent itself, so calls can be chained as on Android.
                .Method<AndroidIntent>("setAction", AndroidIntent.ClassName, (self, a) => { self.Action = (string?)a[0]; return self; }, JavaType.String)
                .Method<AndroidIntent>("putExtra", AndroidIntent.ClassName, (self, a) => { self.PutExtra((string)a[0]!, a[1]); return self; }, JavaType.String.NotNull, JavaType.String)
                .Method<AndroidIntent>("putExtra", AndroidIntent.ClassName, (self, a) => { self.PutExtra((string)a[0]!, a[1]); return self; }, JavaType.String.NotNull, parcelable)
                .Method<AndroidIntent>("setType", AndroidIntent.ClassName, (self, a) => { self.Type = (string?)a[0]; return self; }, JavaType.String)
                .StaticMethod("createChooser", AndroidIntent.ClassName, a => AndroidIntent.CreateChooser((AndroidIntent)a[0]!, (string?)a[1]), intent.NotNull, JavaType.String),

            new JavaClassDefinition(AndroidUri.ClassName)
                .StaticMethod("parse", AndroidUri.ClassName, a => new AndroidUri((string)a[0]!), JavaType.String.NotNull)
                .Method<AndroidUri>("toString", "String", (self, _) => self.Text),

            // Listeners and clients are Java interfaces the app would implement; it passes none, and
            // no object of the simulation implements them, so only null fits those parameters.
            new JavaClassDefinition(MediaScannerConnection.ClassName)
                .Constructor(a => new MediaScannerConnection((JavaInstance)a[0]!), context.NotNull, JavaType.Object(MediaScannerConnection.Client))
                .StaticMethod("scanFile", null, a => { device.ScanFiles((string[])a[1]!); return null; },
                    context.NotNull, JavaType.StringArray.NotNull, JavaType.StringArray, JavaType.Object(MediaScannerConnection.ScanCompletedListener)),
        };
        return classes.ToDictionary(c => c.Name, StringComparer.Ordinal);
    }
}
