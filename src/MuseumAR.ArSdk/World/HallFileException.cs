namespace MuseumAR.ArSdk.World;

/// <summary>A hall file that cannot be used; the message names the file and what is wrong with it.</summary>
public sealed class HallFileException : Exception
{
    /// <summary>Makes the error for a file.</summary>
    public HallFileException(string path, string problem, Exception? inner = null)
        : base($"hall file '{path}': {problem}", inner)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>The hall file as it was named (on the command line or by a shipped name), not made absolute.</summary>
    public string Path { get; }

    /// <summary>What is wrong, without the file's name.</summary>
    public string Problem { get; }
}
