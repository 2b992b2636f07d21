using System.Text;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Engine.Files;

namespace MuseumAR.Desktop;

/// <summary>
/// The trace file of a run (--trace), scripted or in the window. The trace stands beside the run: when writing it
/// fails midway (a full disk, a device that takes no bytes such as /dev/full), standard error is
/// told once, the trace stops there, and the run goes on to the end of its script.
/// </summary>
public sealed class TraceFile : TextWriter
{
    private readonly string path;
    private readonly TextWriter error;
    private StreamWriter? file;

    private TraceFile(string path, StreamWriter file, TextWriter error)
    {
        this.path = path;
        this.file = file;
        this.error = error;
    }

    /// <summary>Opens (creating or truncating) the trace at <paramref name="path"/>; throws as opening a file does when it cannot be.</summary>
    public static TraceFile Open(string path, TextWriter error) =>
        new(path, new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)), error);

    /// <summary>Opens the trace as <see cref="Open"/> does, or says on <paramref name="error"/> why it cannot and returns false.</summary>
    public static bool TryOpen(string path, TextWriter error, out TraceFile? trace)
    {
        try
        {
            trace = Open(path, error);
            return true;
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: cannot write the trace '{path}': {e.Message}");
            trace = null;
            return false;
        }
    }

    /// <summary>False once a write has failed and the trace has stopped.</summary>
    public bool Working => file is not null;

    /// <inheritdoc />
    public override Encoding Encoding => Encoding.UTF8;

    /// <inheritdoc />
    public override void Write(char value) => Guarded(f => f.Write(value));

    /// <inheritdoc />
    public override void Write(string? value) => Guarded(f => f.Write(value));

    /// <inheritdoc />
    public override void Write(ReadOnlySpan<char> buffer)
    {
        if (file is null) return;
        try { file.Write(buffer); }
        catch (Exception e) when (FileFailure.Is(e)) { Stop(e); }
    }

    /// <inheritdoc />
    public override void WriteLine(string? value) => Guarded(f => f.WriteLine(value));

    /// <inheritdoc />
    public override void Flush() => Guarded(f => f.Flush());

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing && file is not null)
        {
            Flush();
            file?.Dispose();
            file = null;
        }
        base.Dispose(disposing);
    }

    private void Guarded(Action<StreamWriter> write)
    {
        if (file is null) return;
        try { write(file); }
        catch (Exception e) when (FileFailure.Is(e)) { Stop(e); }
    }

    private void Stop(Exception e)
    {
        error.WriteLine($"{CommandLineParser.ProgramName}: the trace '{path}' could not be written any further: {e.Message}; it stops here, and the run goes on");
        var broken = file;
        file = null;
        try { broken?.Dispose(); }
        catch (Exception again) when (FileFailure.Is(again))
        {
            // Its buffer could not be written either; it was said once above.
        }
    }
}
