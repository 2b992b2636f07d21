using System.Numerics;
using System.Text.Json;
using MuseumAR.App.Demos;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk.CloudRecognition;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace ImageTracking_CloudRecognition;

/// <summary>
/// The cloud recognition demo's panel: it rewrites the status text every frame (what was sent and
/// recognised), stands the content on each painting the recognizer reports — the outline around the
/// picture and the pin below it, steadied over the answers for the same painting — keeps the label
/// with the painting's name and metadata beside the pin on screen, and tells new paintings and
/// failures in the message popup. The Scan switch turns the recognizer on and off; Clear forgets
/// what was recognised.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The scene's AR session.</summary>
    public ArSession? Session;

    /// <summary>The recognizer whose answers the panel shows.</summary>
    public CloudRecognizer? Recognizer;

    /// <summary>The content that stands on the recognised painting (its centre, axes and a scale of its width).</summary>
    public SceneObject? Content;

    /// <summary>The outline's four bars (top, bottom, left, right), placed by the painting's proportions.</summary>
    public SceneObject[] Outline = Array.Empty<SceneObject>();

    /// <summary>The pin above the painting, where the label points from.</summary>
    public SceneObject? Pin;

    /// <summary>The label beside the pin on screen, with the painting's name and metadata.</summary>
    public Label? TargetLabel;

    /// <summary>Answers about one painting that steady its content: each new one moves it by a share of 1/n, up to this n.</summary>
    public int Steadying = 5;

    // In units of the painting's width: the bars' thickness, and how far in front of the picture they stand (clear of its frame).
    private const float Bar = 0.02f, Lift = 0.07f;

    // The top of the bottom row of controls, in screen pixels, and a little room above it.
    private const float LabelFloor = 60 + 140 + 24;
    private static readonly string[] HelpLines = { "Recognise: Point the Camera at a Painting", "Forget What Was Recognised: Clear" };
    private readonly StatusText text = new();
    private RectTransform? labelRect;
    private Image? labelBackground;
    private bool labelInView = true;
    private string? shownId, failureShown;
    private int answers;
    private Camera? mainCamera;

    /// <summary>Turns the recognizer on or off (the Scan switch).</summary>
    public void Scan(bool on)
    {
        if (Recognizer.IsAlive()) Recognizer!.Enabled = on;
    }

    /// <summary>Forgets what was recognised: the content and the label go until a painting is recognised again (the Clear button).</summary>
    public void Clear()
    {
        if (Recognizer.IsAlive()) Recognizer!.Clear();
        shownId = null;
        answers = 0;
        if (Content.IsAlive()) Content!.SetActive(false);
        if (labelRect is not null) labelRect.SceneObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (TargetLabel.IsAlive())
        {
            // The label fills a panel: the panel is what moves, and its background goes with the text.
            var panel = TargetLabel!.Transform.Parent?.SceneObject;
            labelRect = panel?.GetComponent<RectTransform>();
            labelBackground = panel?.GetComponent<Image>();
        }
        mainCamera = Runtime.MainCamera;
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (!Recognizer.IsAlive()) return;
        Recognizer!.TargetRecognized += Recognized;
        Recognizer.RecognitionFailed += Failed;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (!Recognizer.IsAlive()) return;
        Recognizer!.TargetRecognized -= Recognized;
        Recognizer.RecognitionFailed -= Failed;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Status.IsAlive()) Status!.Text = BuildStatus();
        FollowPin();
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        StatusLines.TrackingStatus(text, Session);
        var recognizer = Recognizer.IsAlive() ? Recognizer : null;
        var line = text.Line().Append("Recognition: ");
        if (recognizer is null) line.Append(StatusLines.Missing);
        else line.Append(recognizer.Where).Append(", ").Append(recognizer.FramesSent).Append(recognizer.FramesSent == 1 ? " frame sent" : " frames sent");
        var last = recognizer?.Last;
        line = text.Line().Append("Recognised: ");
        if (last is null) line.Append(StatusLines.Missing);
        else line.Append(last.Target.Name).Append(" (").Append(last.Match.Inliers).Append(" inliers)");
        text.Line().Append("Target ID: ").Append(last?.Target.Id ?? StatusLines.Missing);
        text.Line().Append("Metadata: ").Append(last?.Target.Metadata ?? StatusLines.Missing);
        StatusLines.GestureHelp(text, HelpLines);
        return text.Finish();
    }

    private void Recognized(RecognizedTarget recognized)
    {
        var target = recognized.Target;
        var isNew = target.Id != shownId;
        failureShown = null;
        if (isNew)
        {
            shownId = target.Id;
            answers = 0;
            Popup.Show(Runtime, $"Recognised \"{target.Name}\"", 3f);
            if (TargetLabel.IsAlive()) TargetLabel!.Text = LabelText(target);
        }
        if (recognized is not { Position: { } position, Rotation: { } rotation } || !Content.IsAlive()) return;
        var content = Content!.Transform;
        if (isNew || !Content.ActiveSelf)
        {
            answers = 1;
            content.SetPositionAndRotation(position, rotation);
            Shape(target);
        }
        else
        {
            // Each answer is a little off; their running mean over the last few stands still.
            answers = Math.Min(answers + 1, Math.Max(1, Steadying));
            var share = 1f / answers;
            content.SetPositionAndRotation(Vector3.Lerp(content.Position, position, share), Quaternion.Slerp(content.Rotation, rotation, share));
        }
        content.LocalScale = new Vector3(target.Width ?? 1f);
        Content.SetActive(true);
        if (labelRect is not null) labelRect.SceneObject.SetActive(true);
    }

    private void Failed(string reason)
    {
        // Once for a run of failures of one kind, not once a frame sent.
        if (reason == failureShown) return;
        failureShown = reason;
        Popup.Show(Runtime, "Cloud recognition failed: " + reason, 5f);
    }

    // The outline's bars and the pin laid out for the painting's proportions (units of its width).
    private void Shape(CloudTarget target)
    {
        var half = new Vector2(0.5f, target.Width is > 0 && target.Height is { } h ? 0.5f * h / target.Width.Value : 0.5f);
        var places = new[]
        {
            (new Vector3(0, half.Y + Bar / 2, Lift), new Vector3(1 + 2 * Bar, Bar, Bar)),
            (new Vector3(0, -half.Y - Bar / 2, Lift), new Vector3(1 + 2 * Bar, Bar, Bar)),
            (new Vector3(-half.X - Bar / 2, 0, Lift), new Vector3(Bar, 2 * half.Y, Bar)),
            (new Vector3(half.X + Bar / 2, 0, Lift), new Vector3(Bar, 2 * half.Y, Bar)),
        };
        for (var i = 0; i < Outline.Length && i < places.Length; i++)
        {
            if (!Outline[i].IsAlive()) continue;
            Outline[i].Transform.LocalPosition = places[i].Item1;
            Outline[i].Transform.LocalScale = places[i].Item2;
        }
        // Below the picture, where the label hangs from it: the status panel has the top of the screen.
        if (Pin.IsAlive()) Pin!.Transform.LocalPosition = new Vector3(0, -half.Y - 0.1f, Lift);
    }

    // The label keeps beside the pin on screen while both are shown and the pin is in front of the camera.
    private void FollowPin()
    {
        if (labelRect is null || !labelRect.SceneObject.ActiveSelf || !Pin.IsAlive()) return;
        if (!mainCamera.IsAlive()) mainCamera = Runtime.MainCamera;
        if (mainCamera is null) return;
        var screen = mainCamera.WorldToScreenPoint(Pin!.Transform.Position);
        var inView = screen.Z > 0;
        if (inView != labelInView)
        {
            labelInView = inView;
            if (labelBackground is not null) labelBackground.Enabled = inView;
            if (TargetLabel.IsAlive()) TargetLabel!.Enabled = inView;
        }
        // Never down over the controls along the bottom: the label's foot stays above them.
        if (inView) labelRect.AnchoredPosition = new Vector2(screen.X, MathF.Max(screen.Y - 40, LabelFloor + labelRect.SizeDelta.Y));
    }

    /// <summary>The label's text: the name, then the metadata's values, one line (JSON objects and arrays are left out).</summary>
    public static string LabelText(CloudTarget target)
    {
        if (target.Metadata is null) return target.Name;
        try
        {
            using var document = JsonDocument.Parse(target.Metadata);
            var values = document.RootElement.EnumerateObject()
                .Where(p => p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                .Select(p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText())
                .Where(v => !string.IsNullOrWhiteSpace(v) && v != target.Name).ToArray();
            return values.Length == 0 ? target.Name : target.Name + "\n" + string.Join(" · ", values);
        }
        catch (JsonException)
        {
            return target.Name;
        }
    }
}
