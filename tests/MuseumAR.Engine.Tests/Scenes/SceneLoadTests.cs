using System.Collections;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Tests.Core;

namespace MuseumAR.Engine.Tests.Scenes;

public class SceneLoadTests
{
    private sealed class Loader : Component
    {
        public string Target = "";
        public SceneLoad? Handle;
        public bool SawDone;

        public IEnumerator Load()
        {
            Handle = Runtime.LoadSceneAsync(Target);
            yield return Wait.For(Handle);
            SawDone = true;
        }
    }

    private static SceneRegistry Registry() => new SceneRegistry()
        .Add("One", rt => { rt.CreateObject("OneRoot"); rt.CreateObject("Shared"); })
        .Add("Two", rt => rt.CreateObject("TwoRoot"));

    [Fact]
    public void A_load_takes_effect_next_frame_replacing_every_object_but_the_survivors()
    {
        using var f = new EngineFixture(Registry());
        f.Runtime.LoadScene("One");
        Assert.Null(f.Runtime.CurrentScene);
        f.Frame();
        Assert.Equal("One", f.Runtime.CurrentScene);
        var keeper = f.Runtime.CreateObject("Keeper");
        var kid = f.Runtime.CreateObject("KeeperKid");
        kid.Transform.SetParent(keeper.Transform);
        f.Runtime.KeepAcrossScenes(kid); // marks its top-level object
        var loaded = new List<string>();
        f.Runtime.SceneLoaded += loaded.Add;
        f.Runtime.LoadScene("Two");
        f.Frame();
        Assert.Equal(new[] { "Two" }, loaded);
        Assert.Equal(new[] { "Keeper", "KeeperKid", "TwoRoot" }, f.Runtime.AllObjects().Select(o => o.Name).OrderBy(n => n));
        Assert.True(keeper.IsAlive());
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_the_current_scene_stays()
    {
        using var f = new EngineFixture(Registry());
        f.Runtime.LoadScene("One");
        f.Frame();
        f.Runtime.LoadScene("Nope");
        f.Frame();
        Assert.Equal("One", f.Runtime.CurrentScene);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Level == Engine.Logging.LogLevel.Error && e.Text.Contains("'Nope'"));
        Assert.Throws<SceneNotFoundException>(() => f.Runtime.LoadSceneAsync("Nope"));
    }

    [Fact]
    public void An_async_load_reports_done_once_the_scene_has_replaced_the_old_one()
    {
        using var f = new EngineFixture(Registry());
        var survivor = f.Runtime.CreateObject("Survivor");
        f.Runtime.KeepAcrossScenes(survivor);
        var loader = survivor.AddComponent<Loader>();
        loader.Target = "Two";
        f.Frame();
        loader.StartTask(loader.Load());
        Assert.False(loader.Handle!.IsDone);
        f.Frame();
        Assert.True(loader.Handle.IsDone);
        Assert.True(loader.SawDone);
        Assert.Equal("Two", f.Runtime.CurrentScene);
    }
}
