namespace MuseumAR.Engine.Ui;

/// <summary>What a user-interface draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, optionally showing a picture.</summary>
    Rect,
    /// <summary>A text laid out in a rectangle.</summary>
    Text,
}
