using System.Diagnostics.CodeAnalysis;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Automation.Verbs;

/// <summary>screenshot FILE: writes the screen as a PNG, relative to the working directory; headless, the software renderer's picture.</summary>
public sealed class ScreenshotVerb() : ScriptVerb<ScreenshotVerb.Args>("screenshot", "screenshot FILE", "writes the screen as a PNG to FILE (relative to the working directory); headless it is the same picture the window would show, drawn by the engine's own renderer")
{
    /// <summary>The file to write.</summary>
    public sealed record Args(string File);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.File));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.FilePath("FILE"));

    /// <inheritdoc />
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The script's own output, outside the data directory: through the file service it would show in the trace as a write of the app.")]
    protected override void Run(ScriptContext run, Args args)
    {
        var path = Path.GetFullPath(args.File, run.WorkingDirectory);
        // The renderer answers with the frame it shows: the window's, or headless the software renderer's.
        var image = RenderState.Of(run.Runtime).ReadScreen();
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, image.EncodeToPng());
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            throw run.Error($"cannot write the screenshot '{path}': {e.Message}");
        }
        finally
        {
            image.Destroy();
        }
    }
}
