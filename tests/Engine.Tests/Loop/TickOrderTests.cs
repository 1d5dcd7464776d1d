using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Loop;

public sealed class TickOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected internal override void Awake() => Calls.Add("awake");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void Start() => Calls.Add("start");

        protected internal override void Update() => Calls.Add("update");

        protected internal override void OnGui(ImmediateGui gui) => Calls.Add("gui");

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Component_life_cycle_runs_in_order_across_ticks()
    {
        using var runtime = new EngineRuntime();
        var obj = new SceneObject(runtime, "a");
        var rec = obj.AddComponent<Recorder>();
        runtime.Tick(1f / 60f);
        runtime.Tick(1f / 60f);
        obj.Destroy();
        Assert.Equal(new[] { "awake", "enable", "start", "update", "gui", "update", "gui", "disable", "destroy" }, rec.Calls);
    }
}
