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

    [Fact]
    public void Replacing_many_files_at_once_replaces_each_one_atomically_and_reports_each_write()
    {
        using var f = new EngineFixture();
        var files = f.Runtime.Files;
        var paths = Enumerable.Range(0, 5).Select(i => Path.Combine(f.DataDirectory, $"r{i}.meta")).ToArray();
        files.Replace(paths[2], "old 2");
        files.Replace(paths[3], "old 3");
        var changes = new List<FileChange>();
        files.Changed += changes.Add;
        // One copy cannot be written, and one cannot be renamed into place (a crash at that moment):
        // both files keep their old content, the three others are replaced.
        var armed = new HashSet<(FileOperation, string)> { (FileOperation.Write, "r2.meta"), (FileOperation.Replace, "r3.meta") };
        files.InjectFaults((op, path) => armed.Remove((op, Path.GetFileName(path))) ? new IOException("disk full") : null);

        var failed = files.ReplaceAll(paths.Select(p => (p, System.Text.Encoding.UTF8.GetBytes("new " + Path.GetFileName(p)))).ToList());

        Assert.Equal(["r2.meta", "r3.meta"], failed.Select(x => Path.GetFileName(x.Path)).Order());
        Assert.All(failed, x => Assert.Equal("disk full", x.Failure.Message));
        Assert.Equal("old 2", File.ReadAllText(paths[2]));
        Assert.Equal("old 3", File.ReadAllText(paths[3]));
        foreach (var i in new[] { 0, 1, 4 }) Assert.Equal($"new r{i}.meta", File.ReadAllText(paths[i]));
        Assert.Equal(new[] { 0, 1, 4 }.Select(i => new FileChange(FileOperation.Write, paths[i])), changes);
        Assert.DoesNotContain(Directory.GetFiles(f.DataDirectory), FileService.IsTemporary);
    }

    [Fact]
    public void Reading_into_a_buffer_reuses_it_while_files_fit_and_refuses_a_file_over_the_limit()
    {
        using var f = new EngineFixture();
        var files = f.Runtime.Files;
        var small = Path.Combine(f.DataDirectory, "small");
        var large = Path.Combine(f.DataDirectory, "large");
        File.WriteAllBytes(small, [1, 2, 3]);
        File.WriteAllBytes(large, new byte[100]);
        var buffer = new byte[10];
        var given = buffer;
        Assert.Equal(3, files.ReadInto(small, 1000, ref buffer));
        Assert.Same(given, buffer);
        Assert.Equal(new byte[] { 1, 2, 3 }, buffer[..3]);
        Assert.Equal(100, files.ReadInto(large, 1000, ref buffer));
        Assert.True(buffer.Length >= 100);
        var e = Assert.Throws<IOException>(() => files.ReadInto(large, 99, ref buffer));
        Assert.Contains("more than the 99 bytes", e.Message);
    }
}
