namespace MuseumAR.Engine.Files;

/// <summary>The kinds of file access the file service performs (and a test can make fail).</summary>
public enum FileOperation
{
    /// <summary>Reading a file.</summary>
    Read,
    /// <summary>Writing a file (for a replace: writing its temporary copy).</summary>
    Write,
    /// <summary>Renaming a replace's temporary copy over the final path.</summary>
    Replace,
    /// <summary>Deleting a file.</summary>
    Delete,
    /// <summary>Creating a directory.</summary>
    CreateDirectory,
    /// <summary>Listing a directory.</summary>
    List,
}
