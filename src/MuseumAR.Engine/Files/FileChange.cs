namespace MuseumAR.Engine.Files;

/// <summary>A file the app wrote or deleted: the operation and the file's full path.</summary>
public readonly record struct FileChange(FileOperation Operation, string Path);
