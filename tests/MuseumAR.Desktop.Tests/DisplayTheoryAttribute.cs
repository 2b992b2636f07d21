namespace MuseumAR.Desktop.Tests;

/// <summary>A table of cases that needs a display, skipped without one as <see cref="DisplayFactAttribute"/> says.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>Skips the cases when there is no display and none is required.</summary>
    public DisplayTheoryAttribute()
    {
        if (DisplayFactAttribute.SkipReason is { } reason) Skip = reason;
    }
}
