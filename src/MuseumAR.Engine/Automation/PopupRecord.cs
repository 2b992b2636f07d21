namespace MuseumAR.Engine.Automation;

/// <summary>The texts of every message popup reported in a run, in order. Thread-safe.</summary>
internal sealed class PopupRecord : IDisposable
{
    private readonly Automation.RunEvents events;
    private readonly List<string> texts = new();

    public PopupRecord(RunEvents events)
    {
        this.events = events;
        events.Reported += OnReported;
    }

    public List<string> Texts()
    {
        lock (texts) return texts.ToList();
    }

    public void Dispose() => events.Reported -= OnReported;

    private void OnReported(RunEvent e)
    {
        if (e.Type != "popup") return;
        var text = e.Members.FirstOrDefault(m => m.Key == "text").Value as string ?? "";
        lock (texts) texts.Add(text);
    }
}
