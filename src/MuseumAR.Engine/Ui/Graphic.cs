using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// Something an interface object draws in its rectangle. It is drawn with <see cref="Color"/>
/// times the tint a selectable gives it for its state, with the alpha further multiplied by the
/// cross-fade alpha. The app reads and writes <see cref="Color"/>; state tints never change it.
/// </summary>
public abstract class Graphic : Component
{
    private Color tint = Color.White, tintFrom = Color.White, tintTo = Color.White;
    private float tintDuration;
    private double tintElapsed, alphaElapsed;
    private float fadeAlpha = 1, alphaFrom = 1, alphaTo = 1, alphaDuration;
    private bool alphaIgnoresTimeScale;
    internal bool animating;

    // Frame steps add up with rounding; a fade that is this close to its end is at its end, so a
    // one-second fade at 60 frames a second ends on the 60th frame, not the 61st.
    private const float Done = 1 - 1e-4f;

    // Filled by the layout pass of the interface, for drawing and hit tests in the same frame.
    internal Rect screenRect;
    internal Rect clip;
    internal bool clipped;
    internal float drawScale = 1;

    /// <summary>The graphic's own colour (white by default).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>True when pointers hit this graphic: it takes pointer events and counts for the over-interface tests (unless cross-faded out to alpha 0).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The current cross-fade alpha multiplier (1 unless faded).</summary>
    public float FadeAlpha => fadeAlpha;

    /// <summary>The current state tint from a selectable (white when none).</summary>
    public Color Tint => tint;

    /// <summary>The colour the graphic is drawn with now: colour × tint, alpha × cross-fade alpha.</summary>
    public Color DrawnColor
    {
        get
        {
            var c = Color * tint;
            return c.WithAlpha(c.A * fadeAlpha);
        }
    }

    /// <summary>The object's rectangle.</summary>
    public RectTransform RectTransform => RectTransform.Ensure(SceneObject);

    /// <summary>Fades the cross-fade alpha from where it is to the given alpha over a duration (0 or less: at once), in game time or, when asked, real time.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alphaFrom = fadeAlpha;
        alphaTo = alpha;
        alphaElapsed = 0;
        alphaDuration = duration;
        alphaIgnoresTimeScale = ignoreTimeScale;
        if (duration <= 0) fadeAlpha = alpha;
        else Runtime.Ui.Animate(this);
    }

    internal override void OnAttached() => RectTransform.Ensure(SceneObject);

    /// <summary>Fades the state tint to a colour over a duration in real time (0 or less: at once).</summary>
    internal void TintTo(Color target, float duration)
    {
        tintFrom = tint;
        tintTo = target;
        tintElapsed = 0;
        tintDuration = duration;
        if (duration <= 0) tint = target;
        else Runtime.Ui.Animate(this);
    }

    /// <summary>Moves both fades on by one frame; false once neither has anything left to do.</summary>
    internal bool Advance(float unscaledDelta, float scaledDelta)
    {
        var busy = false;
        if (tintDuration > 0)
        {
            tintElapsed += unscaledDelta;
            var t = (float)(tintElapsed / tintDuration);
            if (t >= Done) { tint = tintTo; tintDuration = 0; }
            else { tint = Color.Lerp(tintFrom, tintTo, t); busy = true; }
        }
        if (alphaDuration > 0)
        {
            alphaElapsed += alphaIgnoresTimeScale ? unscaledDelta : scaledDelta;
            var t = (float)(alphaElapsed / alphaDuration);
            if (t >= Done) { fadeAlpha = alphaTo; alphaDuration = 0; }
            else { fadeAlpha = alphaFrom + (alphaTo - alphaFrom) * t; busy = true; }
        }
        return busy;
    }

    /// <summary>Adds what this graphic draws, given where the layout put it.</summary>
    internal abstract void AddDrawCommands(List<UiDrawCommand> into);

    /// <summary>True when the graphic's rectangle shows anything at all in this colour: not empty, not transparent, not clipped away.</summary>
    internal bool Visible(Color c)
    {
        var r = screenRect;
        if (r.Width <= 0 || r.Height <= 0 || c.A <= 0) return false;
        return !clipped || (r.X < clip.XMax && r.XMax > clip.X && r.Y < clip.YMax && r.YMax > clip.Y);
    }
}
