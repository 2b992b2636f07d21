using System.Collections;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Tests.Ui;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Tasks;

/// <summary>
/// Wherever in the frame a task is started, its first step runs at once and every wait it yields
/// is first tested in the next frame: a per-frame animation never takes two steps in its first frame.
/// </summary>
public class FrameTaskStartPointTests
{
    public enum StartPoint
    {
        BetweenFrames,
        SceneLoad,
        FirstFrameCall,
        InterfaceEvent,
        EachFrameCall,
        AnotherFrameTask,
        MainThreadDispatch,
        AfterRenderHook,
        EndOfFrameTask,
    }

    public enum Yield { NextFrame, ZeroSeconds, HoldingCondition }

    /// <summary>Starts a three-step task at one chosen point of the frame and writes down the frame of each step.</summary>
    private sealed class Starter : Component, IAfterRenderHook
    {
        public StartPoint At;
        public Yield With;
        public bool Armed;
        public readonly List<long> Steps = new();

        protected internal override void OnEnabled()
        {
            if (At == StartPoint.SceneLoad) Begin();
        }

        protected internal override void OnFirstFrame()
        {
            if (At == StartPoint.FirstFrameCall) Begin();
        }

        protected internal override void OnFrame()
        {
            if (!Armed) return;
            switch (At)
            {
                case StartPoint.EachFrameCall: Begin(); break;
                case StartPoint.AnotherFrameTask: StartTask(Then(Wait.Seconds(0))); break;
                case StartPoint.EndOfFrameTask: StartTask(Then(Wait.EndOfFrame)); break;
                case StartPoint.MainThreadDispatch: Runtime.MainThread.Post(Begin); break;
                default: return;
            }
            Armed = false;
        }

        public void OnAfterRender(RenderTexture source, RenderTexture? destination)
        {
            Runtime.Rendering.Blit(source, destination);
            if (!Armed || At != StartPoint.AfterRenderHook) return;
            Armed = false;
            Begin();
        }

        // Resumed from a wait (this frame's task step, or its end), it starts the measured task.
        private IEnumerator Then(Wait first)
        {
            yield return first;
            Begin();
        }

        public void Begin() => StartTask(Measured());

        private IEnumerator Measured()
        {
            for (var i = 0; i < 3; i++)
            {
                Steps.Add(Runtime.Clock.Frame);
                yield return With switch
                {
                    Yield.NextFrame => null,
                    Yield.ZeroSeconds => Wait.Seconds(0),
                    _ => Wait.Until(() => true),
                };
            }
        }
    }

    public static TheoryData<StartPoint, Yield> Cases()
    {
        var data = new TheoryData<StartPoint, Yield>();
        foreach (var at in Enum.GetValues<StartPoint>())
            foreach (var with in Enum.GetValues<Yield>())
                data.Add(at, with);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_task_takes_one_step_a_frame_from_the_frame_it_was_started_in(StartPoint at, Yield with)
    {
        Starter? starter = null;
        using var ui = new UiTestScene();
        var runtime = ui.Runtime;
        ui.Frame(2);

        if (at == StartPoint.SceneLoad)
        {
            runtime.Scenes.Add("S", rt =>
            {
                var obj = rt.CreateObject("Starter");
                obj.SetActive(false);
                starter = obj.AddComponent<Starter>();
                starter.At = at;
                starter.With = with;
                obj.SetActive(true);
            });
            runtime.LoadScene("S");
            ui.Frame(4);
        }
        else
        {
            var camera = runtime.CreateObject("Camera");
            camera.AddComponent<Camera>().IsMain = true;
            camera.SetActive(false);
            starter = camera.AddComponent<Starter>();
            starter.At = at;
            starter.With = with;
            camera.SetActive(true);
            if (at == StartPoint.InterfaceEvent) ui.ButtonBox("Go", 100, 100, 200, 200).OnClick.AddListener(starter.Begin);
            ui.Frame(2);
            if (at == StartPoint.BetweenFrames) starter.Begin();
            else if (at == StartPoint.InterfaceEvent) ui.Tap(200, 200);
            else starter.Armed = true;
            ui.Frame(4);
        }

        var steps = starter!.Steps;
        Assert.True(steps.Count == 3, $"started at {at}: {steps.Count} step(s) ran");
        Assert.Equal(new[] { steps[0], steps[0] + 1, steps[0] + 2 }, steps);
    }
}
