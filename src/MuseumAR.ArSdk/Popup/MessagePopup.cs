using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;

namespace MuseumAR.ArSdk.Popup;

/// <summary>
/// The on-screen message popup. A message is shown for its seconds; up to three are visible at
/// once, stacked downwards (oldest on top), and later ones wait in a queue until a place frees up.
/// Every message also goes to the log (info) and to the run's trace, in the frame it was asked for.
///
/// Each message's panel fits its text: as wide as the screen less a margin on each side, its lines
/// wrapped to that width, as tall as its line count needs. The stack starts a little above the
/// middle of the screen, or lower, below every area the scene asked it to keep clear of (its status
/// panels, <see cref="KeepClearOf"/>), with a gap between panels; a message that would not fit above
/// the bottom margin waits until the ones above it have gone (the first one always shows).
/// Text is measured by the runtime's <see cref="ITextMeasure"/> service (the window's), or without
/// one by the run's own fonts, as the engine's painter draws it: a panel is as tall headless as in
/// a capture of the window.
/// </summary>
public sealed class MessagePopup : Component
{
    /// <summary>Most messages visible at once.</summary>
    public int MaxVisible = 3;

    /// <summary>Font size of the messages.</summary>
    public float FontSize = 32;

    /// <summary>Space between the panels and the screen's sides, as a share of the screen's width.</summary>
    public float SideMargin = 0.05f;

    /// <summary>Where the stack starts when nothing is kept clear of, as a share of the screen's height from the top.</summary>
    public float StackTop = 0.36f;

    /// <summary>Space kept free at the bottom of the screen, in screen pixels.</summary>
    public float BottomMargin = 60;

    /// <summary>Space between the text and its panel's edges (x: left and right, y: top and bottom), in screen pixels.</summary>
    public Vector2 Padding = new(28, 20);

    /// <summary>Space between two panels, and between the stack and an area kept clear of, in screen pixels.</summary>
    public float Gap = 16;

    /// <summary>The panels' colour: dark and all but opaque, so a message reads over any scene.</summary>
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.1f, 0.97f);

    /// <summary>The colour of the thin frame around each panel, which sets it off from dark scenes.</summary>
    public static readonly Color FrameColor = new(0.55f, 0.65f, 0.8f, 1f);

    private const float FrameWidth = 3;

    private readonly List<Message> visible = new();
    private readonly Queue<Message> waiting = new();
    private readonly List<(SceneObject Panel, RectTransform Rect, Label Label)> slots = new();
    private readonly List<Graphic> keepClear = new();
    private float laidOutTop = float.NaN;

    /// <summary>Shows a message on an app run's popup.</summary>
    public static void Show(EngineRuntime runtime, string text, float seconds) => HallSense.Of(runtime).Popup.Enqueue(text, seconds);

    /// <summary>The messages on screen, oldest first.</summary>
    public IReadOnlyList<Message> Visible => visible;

    /// <summary>Messages waiting for a place.</summary>
    public int WaitingCount => waiting.Count;

    /// <summary>Queues a message for display; the message returned can be changed or ended while it shows.</summary>
    public Message Enqueue(string text, float seconds)
    {
        text ??= "";
        Runtime.Log.Info(text);
        Runtime.Events.Report(new PopupEvent(text, seconds));
        var m = new Message(text, seconds);
        if (waiting.Count == 0 && visible.Count < MaxVisible && Fits(m)) visible.Add(m);
        else waiting.Enqueue(m);
        Changed = true;
        return m;
    }

    /// <summary>
    /// Changes a message's text in place (a progress that counts up), keeping its place and time.
    /// Only the first text goes to the log and the trace: a count would flood both.
    /// </summary>
    public void Update(Message message, string text)
    {
        if (message.Text == text) return;
        message.Text = text ?? "";
        Changed = true;
    }

    /// <summary>Takes a message off the screen (or out of the queue) before its time is up.</summary>
    public void End(Message message)
    {
        message.Remaining = 0;
        message.Ended = true;
        Changed = true;
    }

    /// <summary>Keeps the stack below an interface graphic (a status panel) whenever it is drawn; one destroyed drops out by itself.</summary>
    public void KeepClearOf(Graphic area)
    {
        if (!keepClear.Contains(area)) keepClear.Add(area);
        Changed = true;
    }

    /// <summary>Where a message's panel stands (screen pixels, origin bottom-left) while it is shown; null while it waits.</summary>
    public Rect? PanelOf(Message message)
    {
        var i = visible.IndexOf(message);
        return i < 0 || i >= slots.Count ? null : slots[i].Rect.Rect;
    }

    internal bool Changed { get; set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        // Drawn over everything; the panels let touches through.
        var canvasObj = Runtime.CreateObject("MessagePopup");
        canvasObj.Transform.SetParent(Transform, keepWorldPlacement: false);
        canvasObj.AddComponent<Canvas>().SortOrder = 1000;
        for (var i = 0; i < MaxVisible; i++)
        {
            var panel = Runtime.CreateObject($"Message{i}");
            panel.Transform.SetParent(canvasObj.Transform, keepWorldPlacement: false);
            var rect = panel.AddComponent<RectTransform>();
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            var frame = panel.AddComponent<Image>();
            frame.Color = FrameColor;
            frame.RaycastTarget = false;
            var backObj = Runtime.CreateObject("MessageFill");
            backObj.Transform.SetParent(panel.Transform, keepWorldPlacement: false);
            var backRect = backObj.AddComponent<RectTransform>();
            backRect.StretchToParent();
            backRect.OffsetMin = new Vector2(FrameWidth, FrameWidth);
            backRect.OffsetMax = new Vector2(-FrameWidth, -FrameWidth);
            var back = backObj.AddComponent<Image>();
            back.Color = PanelColor;
            back.RaycastTarget = false;
            var textObj = Runtime.CreateObject("Text");
            textObj.Transform.SetParent(panel.Transform, keepWorldPlacement: false);
            var textRect = textObj.AddComponent<RectTransform>();
            textRect.StretchToParent();
            textRect.OffsetMin = Padding;
            textRect.OffsetMax = -Padding;
            var label = textObj.AddComponent<Label>();
            label.Color = Color.White;
            label.FontSize = FontSize;
            label.Alignment = TextAlignment.MiddleCenter;
            label.Wrap = true;
            panel.SetActive(false);
            slots.Add((panel, rect, label));
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        for (var i = visible.Count - 1; i >= 0; i--)
        {
            visible[i].Remaining -= dt;
            if (visible[i].Remaining <= 0)
            {
                visible.RemoveAt(i);
                Changed = true;
            }
        }
        // A status panel that appears, grows or goes moves the stack.
        if (TopOfStack() != laidOutTop) Changed = true;
        if (!Changed) return;
        Changed = false;
        while (visible.Count < MaxVisible && waiting.Count > 0 && Fits(waiting.Peek()))
        {
            var next = waiting.Dequeue();
            if (!next.Ended) visible.Add(next); // one ended while it waited never shows
        }
        LayOut();
    }

    /// <summary>The stack's top edge, in screen pixels from the bottom: the default, or below the lowest area kept clear of.</summary>
    private float TopOfStack()
    {
        var top = Runtime.Screen.Height * (1 - StackTop);
        for (var i = keepClear.Count - 1; i >= 0; i--)
        {
            var area = keepClear[i];
            if (!area.IsAlive()) { keepClear.RemoveAt(i); continue; }
            if (!area.IsActiveAndEnabled || area.GetComponent<RectTransform>() is not { } rect) continue;
            top = MathF.Min(top, rect.Rect.Y - Gap);
        }
        return top;
    }

    private float PanelWidth => Runtime.Screen.Width * (1 - 2 * SideMargin);

    private float HeightOf(Message m)
    {
        var measure = Runtime.Services.Find<ITextMeasure>() ?? UiFonts.Of(Runtime).Measure;
        var lines = measure.LineCount(m.Text, FontSize, false, PanelWidth - 2 * Padding.X);
        return MathF.Ceiling(lines * measure.LineHeight(FontSize, false) + 2 * Padding.Y);
    }

    // The first message always shows; another only when it ends above the bottom margin below those shown.
    private bool Fits(Message m)
    {
        if (visible.Count == 0) return true;
        var bottom = TopOfStack();
        foreach (var shown in visible) bottom -= HeightOf(shown) + Gap;
        return bottom - HeightOf(m) >= BottomMargin;
    }

    private void LayOut()
    {
        laidOutTop = TopOfStack();
        var fromTop = Runtime.Screen.Height - laidOutTop;
        var margin = Runtime.Screen.Width * SideMargin;
        for (var i = 0; i < slots.Count; i++)
        {
            var (panel, rect, label) = slots[i];
            var show = i < visible.Count;
            panel.SetActive(show);
            if (!show) continue;
            var height = HeightOf(visible[i]);
            label.Text = visible[i].Text;
            rect.OffsetMin = new Vector2(margin, -fromTop - height);
            rect.OffsetMax = new Vector2(-margin, -fromTop);
            fromTop += height + Gap;
        }
    }

    /// <summary>One message of the popup.</summary>
    public sealed class Message
    {
        internal Message(string text, float seconds)
        {
            Text = text;
            Seconds = seconds;
            Remaining = seconds;
        }

        /// <summary>What the panel shows; Update changes it in place.</summary>
        public string Text { get; internal set; }

        /// <summary>How long it is shown.</summary>
        public float Seconds { get; }

        /// <summary>Seconds it stays on screen.</summary>
        public float Remaining { get; internal set; }

        internal bool Ended { get; set; }
    }
}
