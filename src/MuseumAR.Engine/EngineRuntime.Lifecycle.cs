using System.Reflection;
using System.Runtime.InteropServices;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine;

// The component lifecycle: created → enabled → first frame → each frame → disabled → destroyed,
// held as one ComponentState per component.
public sealed partial class EngineRuntime
{
    internal void NoteComponentAdded(Component c)
    {
        if (batchDepth > 0) { c.State = ComponentState.Building; batch.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.gone || c.State == ComponentState.Building || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    internal void PropagateActivity(SceneObject obj, bool nowActive)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (nowActive) { if (c.State != ComponentState.Building) Activate(c); }
            else Deactivate(c);
        }
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) PropagateActivity(child.SceneObject, nowActive);
    }

    // Scene building and instantiation hold back the lifecycle calls until the whole hierarchy and
    // its settings exist, so a component's created call sees the references the builder wired.
    private void BeginBatch() => batchDepth++;

    private void EndBatch()
    {
        if (--batchDepth > 0) return;
        var built = batch.ToArray();
        batch.Clear();
        foreach (var c in built)
            if (c.State == ComponentState.Building) c.State = ComponentState.New;
        foreach (var c in built)
            if (!c.gone && c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.gone) return;
        if (c.State == ComponentState.New)
        {
            c.State = ComponentState.Created;
            Call(c, "created", static x => x.OnCreated());
            if (c.gone || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.State is not (ComponentState.Created or ComponentState.DisabledBeforeStart or ComponentState.Disabled)) return;
        // One that has had its first frame goes straight back to its each-frame calls.
        c.State = c.State == ComponentState.Disabled ? ComponentState.Started : ComponentState.Enabled;
        Call(c, "enabled", static x => x.OnEnabled());
        if (c.State == ComponentState.Enabled)
        {
            if (awaitingFirstFrame.Add(c)) pendingFirstFrame.Add(c);
        }
        else if (c.State == ComponentState.Started) AddToFrameList(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.IsActiveAndEnabled) return;
        c.State = c.State == ComponentState.Started ? ComponentState.Disabled : ComponentState.DisabledBeforeStart;
        Tasks.StopAll(c);
        RemoveFromFrameList(c);
        Call(c, "disabled", static x => x.OnDisabled());
    }

    private void RunFirstFrames()
    {
        (pendingFirstFrame, pendingSpare) = (pendingSpare, pendingFirstFrame);
        foreach (var c in pendingSpare)
        {
            awaitingFirstFrame.Remove(c);
            if (c.State != ComponentState.Enabled) continue;
            c.State = ComponentState.Started;
            Call(c, "first-frame", static x => x.OnFirstFrame());
            if (c.State == ComponentState.Started) AddToFrameList(c);
        }
        pendingSpare.Clear();
    }

    private void RunEachFrame()
    {
        // Components that start running during the pass are held back (they run from the next
        // frame), so the list's array never moves under the span and removals are seen at once.
        eachFramePass = true;
        var span = CollectionsMarshal.AsSpan(frameList);
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c is null) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Log.Error($"Each-frame call of {c} failed: {e}"); }
        }
        eachFramePass = false;
        foreach (var c in frameListAdds)
            if (c.frameListIndex == HeldBack) { c.frameListIndex = -1; AddToFrameList(c); }
        frameListAdds.Clear();
        CompactFrameList();
    }

    private void AddToFrameList(Component c)
    {
        if (c.frameListIndex != -1 || !HasEachFrameCall.GetOrAdd(c.GetType(), OverridesOnFrame)) return;
        if (eachFramePass)
        {
            c.frameListIndex = HeldBack;
            frameListAdds.Add(c);
            return;
        }
        c.frameListIndex = frameList.Count;
        frameList.Add(c);
    }

    private void RemoveFromFrameList(Component c)
    {
        if (c.frameListIndex == HeldBack) { c.frameListIndex = -1; return; }
        if (c.frameListIndex < 0) return;
        frameList[c.frameListIndex] = null;
        c.frameListIndex = -1;
        frameListHoles++;
    }

    private void CompactFrameList()
    {
        if (frameListHoles == 0) return;
        var w = 0;
        for (var r = 0; r < frameList.Count; r++)
        {
            var c = frameList[r];
            if (c is null) continue;
            c.frameListIndex = w;
            frameList[w++] = c;
        }
        frameList.RemoveRange(w, frameList.Count - w);
        frameListHoles = 0;
    }

    private static bool OverridesOnFrame(Type t) =>
        t.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component);

    private void RemoveDestroyed()
    {
        // Destroyed calls may destroy more objects; those go in this same pass.
        while (destroyQueue.Count > 0)
        {
            var due = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in due)
            {
                if (obj.gone) continue;
                if (obj is SceneObject so) DestroyNow(so);
                else if (obj is Component c) DestroyComponentNow(c);
            }
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.gone) return;
        var all = new List<SceneObject>();
        Collect(obj, all);
        foreach (var o in all)
            foreach (var c in o.Components.ToArray()) Deactivate(c);
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray()) Finish(c);
            o.gone = true;
        }
        obj.Transform.DetachForDestruction();
    }

    private void DestroyComponentNow(Component c)
    {
        Deactivate(c);
        Finish(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void Finish(Component c)
    {
        if (c.gone) return;
        var wasCreated = c.State is not (ComponentState.New or ComponentState.Building);
        c.State = ComponentState.Destroyed;
        Tasks.StopAll(c);
        RemoveFromFrameList(c);
        if (wasCreated) Call(c, "destroyed", static x => x.OnDestroyed());
        c.gone = true;
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into);
    }

    private void Call(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"The {what} call of {c} failed: {e}"); }
    }
}
