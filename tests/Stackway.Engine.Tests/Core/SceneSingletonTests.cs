using Stackway.Engine.Core;

namespace Stackway.Engine.Tests.Core;

public class SceneSingletonTests
{
    /// <summary>A manager as the game writes one: it publishes itself at scene start.</summary>
    private sealed class Manager : Component
    {
        private static readonly SceneSingleton<Manager> _instance = new();

        public static Manager instance => _instance.Value;

        public static bool published => _instance.HasValue;

        protected internal override void Start() => _instance.Publish(this);
    }

    private static (Scene Scene, Manager Manager) Started()
    {
        var scene = new Scene();
        var manager = scene.CreateObject("Manager").AddComponent<Manager>();
        scene.RunPendingStarts();
        return (scene, manager);
    }

    [Fact]
    public void A_manager_is_published_at_its_scene_start_and_cleared_when_the_scene_is_disposed()
    {
        var (scene, manager) = Started();
        Assert.Same(manager, Manager.instance);

        scene.Dispose();

        Assert.False(Manager.published);
        var e = Assert.Throws<InvalidOperationException>(() => Manager.instance);
        Assert.Contains("Manager.instance was used with no live scene", e.Message);
        Assert.Throws<ObjectDisposedException>(() => scene.Frame(0.02f));
        scene.Dispose(); // twice is harmless
    }

    [Fact]
    public void A_later_scene_takes_over_and_disposing_the_earlier_one_leaves_it_alone()
    {
        var (first, _) = Started();
        var (second, manager) = Started();
        Assert.Same(manager, Manager.instance);

        first.Dispose();
        Assert.Same(manager, Manager.instance);

        second.Dispose();
        Assert.Throws<InvalidOperationException>(() => Manager.instance);

        var (third, again) = Started();
        Assert.Same(again, Manager.instance);
        third.Dispose();
    }

    [Fact]
    public void Disposing_runs_each_handler_once_after_the_scene_has_stopped()
    {
        var scene = new Scene();
        var seen = new List<bool>();
        scene.Disposed += s => seen.Add(s.IsDisposed);
        scene.Dispose();
        scene.Dispose();
        Assert.Equal([true], seen);
    }
}
