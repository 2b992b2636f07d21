using MuseumAR.Engine.Files;
using MuseumAR.Engine.Tests.Core;

namespace MuseumAR.Engine.Tests.Files;

public class FileServiceTests
{
    [Fact]
    public void A_replace_is_reported_as_one_write_of_the_final_path_and_leaves_no_temporary_file()
    {
        using var f = new EngineFixture();
        var files = f.Runtime.Files;
        var changes = new List<FileChange>();
        files.Changed += changes.Add;
        var path = Path.Combine(f.DataDirectory, "a.meta");
        files.Replace(path, "old");
        files.Replace(path, "new");
        Assert.Equal("new", files.ReadAllText(path, 1024));
        Assert.Equal(new[] { new FileChange(FileOperation.Write, path), new FileChange(FileOperation.Write, path) }, changes);
        Assert.Single(Directory.GetFiles(f.DataDirectory));
    }

    [Theory]
    [InlineData(FileOperation.Write)]
    [InlineData(FileOperation.Replace)] // the temporary copy is written, the rename fails: a crash at that moment
    public void A_replace_that_fails_leaves_the_old_file_intact_and_reports_nothing(FileOperation failing)
    {
        using var f = new EngineFixture();
        var files = f.Runtime.Files;
        var path = Path.Combine(f.DataDirectory, "a.meta");
        files.Replace(path, "old");
        var changes = new List<FileChange>();
        files.Changed += changes.Add;
        files.FailNext(failing, "a.meta", "disk full");
        var e = Assert.Throws<IOException>(() => files.Replace(path, "new"));
        Assert.Equal("disk full", e.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(changes);
        Assert.DoesNotContain(Directory.GetFiles(f.DataDirectory), FileService.IsTemporary);
        files.Replace(path, "new"); // the fault was for one operation only
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark_and_deletes_are_reported()
    {
        using var f = new EngineFixture();
        var files = f.Runtime.Files;
        var changes = new List<FileChange>();
        files.Changed += changes.Add;
        var path = Path.Combine(f.DataDirectory, "é.txt");
        files.WriteAllText(path, "é");
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(path));
        files.Delete(path);
        Assert.Equal(FileOperation.Delete, changes[^1].Operation);
        Assert.False(files.FileExists(path));
    }
}
