using System.Diagnostics.CodeAnalysis;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Automation.Verbs;

/// <summary>screenshot FILE: writes the screen as a PNG, relative to the working directory; blank headless.</summary>
public sealed class ScreenshotVerb() : ScriptVerb<ScreenshotVerb.Args>("screenshot", "screenshot FILE", "writes the screen as a PNG to FILE (relative to the working directory); blank in `--headless`")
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
        var path = Path.GetFullPath(args.File);
        // The renderer answers with the frame it shows; headless that is an opaque black screen.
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
