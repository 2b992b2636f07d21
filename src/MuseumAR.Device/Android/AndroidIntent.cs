namespace MuseumAR.Device.Android;

/// <summary>An android.content.Intent: action, MIME type and extras; a chooser also holds its target and title.</summary>
internal sealed class AndroidIntent : JavaInstance
{
    public const string ClassName = "android.content.Intent";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraStream = "android.intent.extra.STREAM";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";

    // Insertion order is kept (a repeated name replaces its value in place), so traces list extras as the app put them.
    private readonly Dictionary<string, object?> extras = new(StringComparer.Ordinal);

    public override string JavaClassName => ClassName;

    public override bool IsA(string javaType) => javaType is "android.os.Parcelable" || base.IsA(javaType);

    public string? Action { get; set; }

    public string? Type { get; set; }

    /// <summary>The intent a chooser lets the user send; null for other intents.</summary>
    public AndroidIntent? ChooserTarget { get; init; }

    /// <summary>The title a chooser shows; null for other intents.</summary>
    public string? ChooserTitle { get; init; }

    /// <summary>Puts or replaces an extra: a string or a Uri.</summary>
    public void PutExtra(string name, object? value) => extras[name] = value;

    /// <summary>The extras as texts, a Uri written as its text.</summary>
    public Dictionary<string, string?> ExtrasAsText()
    {
        var texts = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (name, value) in extras)
            texts[name] = value switch
            {
                AndroidUri uri => uri.Text,
                string s => s,
                _ => null,
            };
        return texts;
    }

    public static AndroidIntent CreateChooser(AndroidIntent target, string? title) =>
        new() { Action = ActionChooser, ChooserTarget = target, ChooserTitle = title };
}
