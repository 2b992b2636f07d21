using MuseumAR.Engine;
using MuseumAR.Engine.Automation;
using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.ArSdk.Popup;

/// <summary>
/// The on-screen message popup. A message is shown for its seconds; up to three are visible at
/// once, stacked (oldest on top), and later ones wait in a queue until a place frees up. Every
/// message also goes to the log (info) and to the run's trace, in the frame it was asked for.
/// </summary>
public sealed class MessagePopup : Component
{
    /// <summary>Most messages visible at once.</summary>
    public int MaxVisible = 3;

    /// <summary>Height of one message's panel in screen pixels.</summary>
    public float PanelHeight = 150;

    private readonly List<Message> visible = new();
    private readonly Queue<Message> waiting = new();
    private readonly List<(SceneObject Panel, Label Label)> slots = new();

    /// <summary>Shows a message on the current app run's popup.</summary>
    public static void Show(string text, float seconds) => HallSense.Of(EngineRuntime.Current).Popup.Enqueue(text, seconds);

    /// <summary>The messages on screen, oldest first.</summary>
    public IReadOnlyList<Message> Visible => visible;

    /// <summary>Messages waiting for a place.</summary>
    public int WaitingCount => waiting.Count;

    /// <summary>Queues a message for display.</summary>
    public void Enqueue(string text, float seconds)
    {
        text ??= "";
        Runtime.Log.Info(text);
        Runtime.Events.Report(new PopupEvent(text, seconds));
        var m = new Message(text, seconds);
        if (visible.Count < MaxVisible) visible.Add(m);
        else waiting.Enqueue(m);
        Changed = true;
    }

    internal bool Changed { get; set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        // Drawn over everything, near the top of the screen; the panels let touches through.
        var canvasObj = Runtime.CreateObject("MessagePopup");
        canvasObj.Transform.SetParent(Transform, keepWorldPlacement: false);
        canvasObj.AddComponent<Canvas>().SortOrder = 1000;
        for (var i = 0; i < MaxVisible; i++)
        {
            var panel = Runtime.CreateObject($"Message{i}");
            panel.Transform.SetParent(canvasObj.Transform, keepWorldPlacement: false);
            var rect = panel.AddComponent<RectTransform>();
            // Stacked down from just above the middle of the screen: clear of the top bar's controls
            // and the status panels under it, and of the controls along the bottom.
            rect.AnchorMin = new Vector2(0.05f, 0.64f);
            rect.AnchorMax = new Vector2(0.95f, 0.64f);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(0, PanelHeight - 10);
            rect.AnchoredPosition = new Vector2(0, -i * PanelHeight);
            var back = panel.AddComponent<Image>();
            back.Color = new Color(0.1f, 0.1f, 0.12f, 0.8f);
            back.RaycastTarget = false;
            var textObj = Runtime.CreateObject("Text");
            textObj.Transform.SetParent(panel.Transform, keepWorldPlacement: false);
            var textRect = textObj.AddComponent<RectTransform>();
            textRect.StretchToParent();
            textRect.OffsetMin = new Vector2(20, 10);
            textRect.OffsetMax = new Vector2(-20, -10);
            var label = textObj.AddComponent<Label>();
            label.Color = Color.White;
            label.FontSize = 30;
            label.Alignment = TextAlignment.MiddleCenter;
            label.Wrap = true;
            panel.SetActive(false);
            slots.Add((panel, label));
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
        while (visible.Count < MaxVisible && waiting.Count > 0)
        {
            visible.Add(waiting.Dequeue());
            Changed = true;
        }
        if (!Changed) return;
        Changed = false;
        for (var i = 0; i < slots.Count; i++)
        {
            var show = i < visible.Count;
            if (show) slots[i].Label.Text = visible[i].Text;
            slots[i].Panel.SetActive(show);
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

        /// <summary>The text.</summary>
        public string Text { get; }

        /// <summary>How long it is shown.</summary>
        public float Seconds { get; }

        /// <summary>Seconds it stays on screen.</summary>
        public float Remaining { get; internal set; }
    }
}
