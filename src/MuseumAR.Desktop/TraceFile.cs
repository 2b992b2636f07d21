using System.Text;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Engine.Files;

namespace MuseumAR.Desktop;

/// <summary>The --trace file of a run: JSON lines in UTF-8 without a byte-order mark, replacing what was there.</summary>
public static class TraceFile
{
    /// <summary>Opens the file for writing, or says on <paramref name="error"/> why it cannot and returns false.</summary>
    public static bool TryOpen(string path, TextWriter error, out StreamWriter? trace)
    {
        try
        {
            trace = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            return true;
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: cannot write the trace '{path}': {e.Message}");
            trace = null;
            return false;
        }
    }
}
