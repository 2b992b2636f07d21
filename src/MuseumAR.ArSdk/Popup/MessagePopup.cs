using MuseumAR.Engine;
using MuseumAR.Engine.Automation;
using MuseumAR.Engine.Core;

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

    private readonly List<Message> visible = new();
    private readonly Queue<Message> waiting = new();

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
        Runtime.Events.Report(RunEvent.Of("popup", ("text", text), ("seconds", seconds)));
        var m = new Message(text, seconds);
        if (visible.Count < MaxVisible) visible.Add(m);
        else waiting.Enqueue(m);
        Changed = true;
    }

    internal bool Changed { get; set; }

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
