using System.Collections.Concurrent;
using MuseumAR.MapService.Storage;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Recognition;

namespace MuseumAR.MapService.Recognition;

/// <summary>
/// The targets this instance recognises, in memory, kept in step with the store: before each
/// recognition it asks the store for the changes after the last one it has seen (one small query),
/// and when there are any it catches up — adds what was added, forgets what was deleted, on this
/// instance or another one of the same database — and builds a new index, which recognitions
/// already under way never notice (they keep the one they started with). A target's features are
/// read from the store, never worked out again from its picture.
/// </summary>
public sealed class TargetLibrary
{
    private const int PageSize = 200;
    private readonly ITargetStore store;
    private readonly ILogger<TargetLibrary> log;
    private readonly SemaphoreSlim catchingUp = new(1, 1);
    private readonly ConcurrentBag<TargetRecognizer> recognizers = new();
    // Touched only while catchingUp is held; each with the number of the change that added it, the index's order.
    private readonly Dictionary<string, (long Added, TargetFeatures Features)> targets = new(StringComparer.Ordinal);
    private volatile Snapshot current = new(0, TargetIndex.Empty, []);

    /// <summary>A library of the store's targets.</summary>
    public TargetLibrary(ITargetStore store, ILogger<TargetLibrary> log)
    {
        this.store = store;
        this.log = log;
    }

    /// <summary>The index as of a change number, and each indexed target's identifier.</summary>
    private sealed record Snapshot(long Sequence, TargetIndex Index, string[] Ids);

    /// <summary>Targets indexed as of the last catch-up.</summary>
    public int Count => current.Index.Count;

    /// <summary>What a recognition found: the target's identifier and where it lies in the frame; the frame's corner count either way.</summary>
    public sealed record Outcome(string? Id, TargetMatch Match, int FrameFeatures, int Targets);

    /// <summary>Catches up with the store, then looks for its targets in a frame (grey, rows from the top).</summary>
    public async Task<Outcome> RecognizeAsync(GreyImage frame, CancellationToken ct)
    {
        var snapshot = await CatchUpAsync(ct);
        if (!recognizers.TryTake(out var recognizer)) recognizer = new TargetRecognizer();
        try
        {
            var found = recognizer.Recognize(frame, snapshot.Index, out var match);
            return new Outcome(found ? snapshot.Ids[match.Target] : null, match, recognizer.FrameFeatures, snapshot.Index.Count);
        }
        finally
        {
            recognizers.Add(recognizer);
        }
    }

    private async Task<Snapshot> CatchUpAsync(CancellationToken ct)
    {
        var seen = current;
        var first = await store.ChangesAsync(seen.Sequence, PageSize, ct);
        if (first.Changes.Count == 0 && first.Sequence == seen.Sequence) return seen;
        await catchingUp.WaitAsync(ct);
        try
        {
            // Another request may have caught up meanwhile; from where the index stands now.
            var from = current.Sequence;
            var page = from == seen.Sequence ? first : await store.ChangesAsync(from, PageSize, ct);
            var changed = false;
            if (page.Sequence < from)
            {
                // The database was restored from before what this instance has seen: start again.
                log.LogWarning("The targets' changes end at {Sequence}, before the {Seen} this instance has seen; reading every target again", page.Sequence, from);
                targets.Clear();
                changed = true;
                from = 0;
                page = await store.ChangesAsync(0, PageSize, ct);
            }
            while (true)
            {
                foreach (var change in page.Changes)
                {
                    changed |= Apply(change);
                    from = change.Seq;
                }
                if (!page.More) break;
                page = await store.ChangesAsync(from, PageSize, ct);
            }
            var sequence = Math.Max(from, page.Sequence);
            if (!changed && sequence == current.Sequence) return current;
            var snapshot = current;
            if (changed)
            {
                var ordered = targets.OrderBy(t => t.Value.Added).ToArray();
                snapshot = new Snapshot(sequence, new TargetIndex(ordered.Select(t => t.Value.Features).ToArray()), ordered.Select(t => t.Key).ToArray());
            }
            current = snapshot with { Sequence = sequence };
            var index = current.Index;
            if (changed) log.LogInformation("Recognising {Count} targets ({Descriptors} descriptors) as of change {Sequence}", index.Count, index.DescriptorCount, sequence);
            return current;
        }
        finally
        {
            catchingUp.Release();
        }
    }

    private bool Apply(TargetChange change)
    {
        var had = targets.Remove(change.Id);
        if (change.Features is null) return had;
        try
        {
            targets[change.Id] = (change.Seq, TargetFeaturesFile.Decode(change.Features));
        }
        catch (InvalidDataException e)
        {
            log.LogError("Target {Id} is not recognised: its features cannot be read ({Message})", change.Id, e.Message);
            return had;
        }
        return true;
    }
}
