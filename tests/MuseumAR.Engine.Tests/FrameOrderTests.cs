using System.Collections;
using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Tests.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests;

/// <summary>
/// The eleven steps of one frame, in order, as the layers above meet them: a scene builder, a
/// first-frame call, an interface listener, an each-frame call, a frame task, a result posted to the
/// main thread, an after-render hook, a task waiting for the end of the frame and a destroyed call
/// each write down when they run; the input and physics steps show where the next of them first sees
/// this frame's touch and a falling body moved. Swapping any two steps changes the journal.
/// </summary>
public class FrameOrderTests
{
    private static readonly string[] Steps =
    [
        "1 scene load: the scene asked for last frame is built",
        "2 input: this frame's touch can be seen",
        "3 first-frame call of a component built this frame",
        "4 interface event: pointer down under the touch",
        "5 physics: the falling body has moved",
        "6 each-frame call",
        "7 frame task waiting for the next frame resumes",
        "8 main-thread queue: a result posted between frames runs",
        "9 render: the main camera's after-render hook",
        "10 frame task waiting for the end of the frame resumes",
        "11 destroyed call of an object destroyed this frame",
    ];

    [Fact]
    public void One_frame_runs_its_eleven_steps_in_the_documented_order()
    {
        Journal? journal = null;
        var scenes = new SceneRegistry().Add("Ordered", rt => BuildOrderedScene(rt, journal!));
        using var f = new EngineFixture(scenes, new EngineOptions { Platform = RuntimePlatform.Android });
        var rt = f.Runtime;
        journal = new Journal(rt);

        // What outlives the scene load: the each-frame call, its frame task, the camera and the body.
        var probe = rt.CreateObject("Probe");
        probe.AddComponent<Camera>().IsMain = true;
        probe.AddComponent<AfterRenderNote>().Journal = journal;
        probe.AddComponent<FrameNotes>().Journal = journal;
        rt.KeepAcrossScenes(probe);
        var ball = rt.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 100, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        journal.Body = ball.AddComponent<Rigidbody>();
        rt.KeepAcrossScenes(ball);
        f.Frame(3); // the task is under way, waiting for the next frame; the ball is falling

        // Asked for between frames, all of it for the frame under test.
        rt.LoadScene("Ordered");
        rt.Input.FeedFinger(0, true, new Vector2(150, 150));
        rt.MainThread.Post(() => journal.Note(Steps[7]));

        journal.Start();
        rt.RunFrame(2 * rt.Physics.FixedStep); // long enough for physics to step whatever the rounding
        journal.Stop();

        Assert.Equal(Steps, journal.Entries);
    }

    private static void BuildOrderedScene(EngineRuntime rt, Journal journal)
    {
        journal.Note(Steps[0]);
        rt.CreateObject("Fresh").AddComponent<FirstFrameNote>().Journal = journal;

        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var cell = rt.CreateObject("Cell");
        cell.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        var rect = cell.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100, 100);
        rect.SizeDelta = new Vector2(100, 100);
        cell.AddComponent<Image>();
        cell.AddComponent<PointerEvents>().PointerDown += () => journal.Note(Steps[3]);

        var doomed = rt.CreateObject("Doomed");
        doomed.AddComponent<DestroyedNote>().Journal = journal;
        rt.Destroy(doomed);
    }

    /// <summary>Writes down the steps as they are met; the input and physics steps are written where a note first finds them done.</summary>
    private sealed class Journal(EngineRuntime runtime)
    {
        public readonly List<string> Entries = new();
        public Rigidbody? Body;
        private bool recording, touchSeen, bodyMoved;
        private Vector3 bodyAtStart;

        public void Start()
        {
            Entries.Clear();
            bodyAtStart = Body!.Transform.Position;
            touchSeen = bodyMoved = false;
            recording = true;
        }

        public void Stop() => recording = false;

        public void Note(string step)
        {
            if (!recording) return;
            if (!touchSeen && runtime.Input.TouchCount > 0) { touchSeen = true; Entries.Add(Steps[1]); }
            if (!bodyMoved && Body!.Transform.Position != bodyAtStart) { bodyMoved = true; Entries.Add(Steps[4]); }
            Entries.Add(step);
        }
    }

    private sealed class FirstFrameNote : Component
    {
        public Journal? Journal;
        protected internal override void OnFirstFrame() => Journal!.Note(Steps[2]);
    }

    private sealed class FrameNotes : Component
    {
        public Journal? Journal;

        protected internal override void OnFirstFrame() => StartTask(NextFrameThenEndOfFrame());

        protected internal override void OnFrame() => Journal!.Note(Steps[5]);

        private IEnumerator NextFrameThenEndOfFrame()
        {
            while (true)
            {
                yield return null;
                Journal!.Note(Steps[6]);
                yield return Wait.EndOfFrame;
                Journal!.Note(Steps[9]);
            }
        }
    }

    private sealed class AfterRenderNote : Component, IAfterRenderHook
    {
        public Journal? Journal;

        public void OnAfterRender(RenderTexture source, RenderTexture? destination)
        {
            Runtime.Rendering.Blit(source, destination);
            Journal!.Note(Steps[8]);
        }
    }

    private sealed class DestroyedNote : Component
    {
        public Journal? Journal;
        protected internal override void OnDestroyed() => Journal!.Note(Steps[10]);
    }
}
