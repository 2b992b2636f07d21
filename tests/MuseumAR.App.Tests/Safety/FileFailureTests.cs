using MuseumAR.App.Tests.spatialmap;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Hosting;
using SpatialMap_SparseSpatialMap;
using static MuseumAR.App.Tests.spatialmap.StoreFixture;

namespace MuseumAR.App.Tests.Safety;

/// <summary>
/// File failures injected through the file service while the app runs frames: the store's save and
/// delete run inside a frame, as the editor's buttons run them, for every kind of failure the file
/// service can raise. Each leaves the old file as it was, logs one error, reports nothing as written
/// or deleted, and the frame loop goes on. (Single failures outside a frame are covered by the
/// store's own tests.)
/// </summary>
public sealed class FileFailureTests : IDisposable
{
    private readonly StoreFixture store = new();
    private readonly HeadlessHost host;
    private readonly StoreUser user;
    private readonly List<FileChange> changes = [];

    public FileFailureTests()
    {
        host = new HeadlessHost(store.Runtime);
        user = store.Runtime.CreateObject("Store user").AddComponent<StoreUser>();
        store.Runtime.Files.Changed += changes.Add;
    }

    public void Dispose() => store.Dispose();

    public static TheoryData<FileOperation, Exception> SaveFailures => new()
    {
        { FileOperation.Write, new IOException("No space left on device") },
        { FileOperation.Write, new UnauthorizedAccessException("Access to the path is denied") },
        { FileOperation.Write, new DirectoryNotFoundException("Could not find a part of the path") },
        { FileOperation.Replace, new IOException("Read-only file system") },
        { FileOperation.Replace, new UnauthorizedAccessException("Access to the path is denied") },
        { FileOperation.Replace, new PathTooLongException("The path is too long") },
    };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void A_save_failing_inside_a_frame_keeps_the_old_file_logs_once_and_the_frames_go_on(FileOperation at, Exception failure)
    {
        var old = Record("hall", "Old layout", Prop("Cube", 1), Prop("Vase", 2));
        Assert.True(MapMetaManager.Save(old));
        var before = File.ReadAllBytes(store.PathOf("hall"));
        changes.Clear();
        store.Runtime.Files.InjectFaults((op, path) => op == at && path.EndsWith("/hall.meta", StringComparison.Ordinal) ? failure : null);

        user.Next = () => MapMetaManager.Save(Record("hall", "New layout", Prop("Bust", 3)));
        var framesBefore = store.Runtime.Clock.Frame;
        host.RunFrames(5);

        Assert.Equal([false], user.Results);
        Assert.Equal(framesBefore + 5, store.Runtime.Clock.Frame);
        Assert.Equal(5, user.Frames);
        Assert.Equal(before, File.ReadAllBytes(store.PathOf("hall")));
        Assert.Equal(["hall.meta"], store.FileNames()); // no temporary copy left behind
        Assert.Empty(changes); // nothing reported as written
        var error = Assert.Single(store.Errors);
        Assert.Equal($"Cannot save map record 'hall.meta': {failure.Message}", error);
        AssertSame(old, Assert.Single(MapMetaManager.LoadAll()));

        // Once the storage is back, the same save goes through.
        store.Runtime.Files.InjectFaults(null);
        var next = Record("hall", "New layout", Prop("Bust", 3));
        user.Next = () => MapMetaManager.Save(next);
        host.RunFrames(2);
        Assert.Equal([false, true], user.Results);
        AssertSame(next, Assert.Single(MapMetaManager.LoadAll()));
        Assert.Single(store.Errors);
    }

    public static TheoryData<Exception> DeleteFailures => new()
    {
        new IOException("Device or resource busy"),
        new UnauthorizedAccessException("Access to the path is denied"),
    };

    [Theory]
    [MemberData(nameof(DeleteFailures))]
    public void A_delete_failing_inside_a_frame_keeps_the_file_logs_once_and_the_frames_go_on(Exception failure)
    {
        var record = Record("kept", "Kept", Prop("Cube", 1));
        Assert.True(MapMetaManager.Save(record));
        var before = File.ReadAllBytes(store.PathOf("kept"));
        changes.Clear();
        store.Runtime.Files.InjectFaults((op, _) => op == FileOperation.Delete ? failure : null);

        user.Next = () => MapMetaManager.Delete(record);
        host.RunFrames(5);

        Assert.Equal([false], user.Results);
        Assert.Equal(5, user.Frames);
        Assert.Equal(before, File.ReadAllBytes(store.PathOf("kept")));
        Assert.Empty(changes); // nothing reported as deleted
        Assert.Equal($"Cannot delete map record 'kept.meta': {failure.Message}", Assert.Single(store.Errors));
        AssertSame(record, Assert.Single(MapMetaManager.LoadAll()));
    }

    [Fact]
    public void Failures_on_every_other_save_leave_each_file_at_its_last_successful_version()
    {
        // Every second write of the temporary copy fails, across three maps saved in turn for many frames.
        var writes = 0;
        store.Runtime.Files.InjectFaults((op, _) => op == FileOperation.Write && ++writes % 2 == 0 ? new IOException("flaky storage") : null);
        var lastSaved = new Dictionary<string, MapMeta>();
        var generation = 0;
        user.Next = () =>
        {
            var id = "map-" + generation % 3;
            var record = Record(id, "generation " + generation, Prop("Cube", generation));
            generation++;
            var saved = MapMetaManager.Save(record);
            if (saved) lastSaved[id] = record;
            return saved;
        };
        user.Repeat = true;

        host.RunFrames(30);

        Assert.Equal(30, user.Results.Count);
        Assert.Equal(15, user.Results.Count(r => !r));
        Assert.Equal(15, store.Errors.Count);
        Assert.All(store.Errors, e => Assert.EndsWith(": flaky storage", e));
        store.Runtime.Files.InjectFaults(null);
        var loaded = MapMetaManager.LoadAll().ToDictionary(r => r.Map.ID);
        Assert.Equal(lastSaved.Keys.Order(StringComparer.Ordinal), loaded.Keys.Order(StringComparer.Ordinal));
        foreach (var (id, record) in lastSaved) AssertSame(record, loaded[id]);
        Assert.DoesNotContain(store.FileNames(), n => n.EndsWith(FileService.TemporarySuffix, StringComparison.Ordinal));
    }

    /// <summary>Runs a store operation in its next frame (or every frame), as a button's handler would, and counts its frames.</summary>
    public sealed class StoreUser : Component
    {
        public Func<bool>? Next;
        public bool Repeat;
        public readonly List<bool> Results = [];
        public int Frames;

        protected override void OnFrame()
        {
            Frames++;
            if (Next is null) return;
            var operation = Next;
            if (!Repeat) Next = null;
            Results.Add(operation());
        }
    }
}
