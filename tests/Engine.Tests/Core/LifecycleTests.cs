using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;

namespace Coilfall.Engine.Tests.Core;

[Collection("Global state")]
public sealed class LifecycleTests
{
    /// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        public List<string> Journal = new();
        public string Label = "";

        private void Note(string what) => Journal.Add(Label + what);

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void CallsArriveInTheDocumentedOrder()
    {
        // 50 Hz physics under 60 Hz frames: frame 1 has no step, frame 2 has one.
        HeadlessHost host = HeadlessHost.Start();
        var recorder = new SceneObject("A").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, recorder.Journal);

        host.Step(2);
        SceneObject.Destroy(recorder.SceneObject);
        Assert.True(recorder.IsActiveAndEnabled); // destruction waits for the end of the frame
        host.Step();

        Assert.Equal(new[]
        {
            "Awake", "OnEnable",
            "Start", "Update", "LateUpdate",
            "FixedUpdate", "Update", "LateUpdate",
            "FixedUpdate", "Update", "LateUpdate",
            "OnDisable", "OnDestroy",
        }, recorder.Journal);
        Assert.True(recorder.IsDestroyed);
        Assert.True(recorder.SceneObject.IsDestroyed);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivated()
    {
        HeadlessHost host = HeadlessHost.Start();
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        host.Step(3);
        Assert.Empty(recorder.Journal);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, recorder.Journal.Where(x => x != "FixedUpdate").Take(5));

        recorder.Journal.Clear();
        parent.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "OnDisable" }, recorder.Journal);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesAndStartsOnlyWhenEnabled()
    {
        HeadlessHost host = HeadlessHost.Start();
        var obj = new SceneObject("A");
        var recorder = obj.AddComponent<Recorder>();
        recorder.Enabled = false;
        host.Step(3);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, recorder.Journal);

        recorder.Journal.Clear();
        recorder.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, recorder.Journal);
    }

    [Fact]
    public void ChildrenAreDestroyedWithTheirParentAndAThrowingCallbackDoesNotStopTheLoop()
    {
        HeadlessHost host = HeadlessHost.Start();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        parent.AddComponent<Thrower>();
        host.Step(2);
        Assert.Contains("Update", recorder.Journal);

        SceneObject.Destroy(parent);
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Equal("OnDestroy", recorder.Journal[^1]);
        Assert.Empty(host.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsOnTheNextFrame()
    {
        HeadlessHost host = HeadlessHost.Start();
        var spawner = new SceneObject("Spawner").AddComponent<Spawner>();
        host.Step();
        Recorder spawned = spawner.Spawned!;
        Assert.Equal(new[] { "Awake", "OnEnable" }, spawned.Journal);
        host.Step();
        Assert.Equal("Start", spawned.Journal[2]);
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned;

        protected internal override void Update() => Spawned ??= new SceneObject("Spawned").AddComponent<Recorder>();
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
