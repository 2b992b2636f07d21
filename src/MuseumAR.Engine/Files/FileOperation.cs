namespace MuseumAR.Engine.Files;

/// <summary>The kinds of file access the file service performs (and a test can make fail).</summary>
public enum FileOperation
{
    /// <summary>Reading a file.</summary>
    Read,
    /// <summary>Writing a file (for a replace: writing its temporary copy; for a streamed file: opening it and rewriting bytes it holds).</summary>
    Write,
    /// <summary>Adding bytes at the end of a streamed file (a recording), which is what a full disk refuses.</summary>
    Append,
    /// <summary>Renaming a replace's temporary copy over the final path.</summary>
    Replace,
    /// <summary>Deleting a file.</summary>
    Delete,
    /// <summary>Creating a directory.</summary>
    CreateDirectory,
    /// <summary>Listing a directory.</summary>
    List,
}
