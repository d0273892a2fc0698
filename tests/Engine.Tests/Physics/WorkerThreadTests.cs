using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Physics;
using JitterThreads = Jitter2.Parallelization.ThreadPool;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>
/// Jitter's worker threads are woken at the start of a frame that steps (before the scene's own
/// work, so they are running when the step hands them work) and rest before the host draws or
/// waits for the next frame. Where frames follow one another at once (the headless host) they stay
/// awake across the frame's steps and the scene's work up to its end; where the host draws and
/// waits between frames they rest right after each step. Workers woken for a frame without steps,
/// or left awake into drawing, would spin a dozen threads for nothing; workers put to rest between
/// back-to-back frames would make every step pay their wake-up again.
/// </summary>
[Collection("Global state")]
public sealed class WorkerThreadTests
{
    /// <summary>Notes, in FixedUpdate and Update, whether the workers were asked to rest.</summary>
    private sealed class Watch : Component
    {
        public List<(string Where, long Frame, int Steps, bool Resting)> Seen { get; } = new();

        protected internal override void FixedUpdate() => Note("FixedUpdate", -1);

        protected internal override void Update() => Note("Update", EngineRuntime.Current.Loop.LastStepCount);

        private void Note(string where, int steps) => Seen.Add((where, EngineRuntime.Current.Clock.FrameCount, steps, JitterThreads.Instance.IsPaused));
    }

    public static TheoryData<string, double, bool, bool> Frames => new()
    {
        { "60 Hz frames back to back, threaded: most frames step once, some not at all", 1.0 / 60, true, true },
        { "200 Hz frames back to back, threaded: one frame in four steps", 1.0 / 200, true, true },
        { "5 Hz frames back to back, threaded: ten steps a frame", 1.0 / 5, true, true },
        { "60 Hz frames drawn and waited for, threaded", 1.0 / 60, true, false },
        { "5 Hz frames drawn and waited for, threaded: ten steps a frame", 1.0 / 5, true, false },
        { "60 Hz frames back to back, one thread", 1.0 / 60, false, true },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void WorkersAreAwakeOnlyWhileAFrameWithStepsNeedsThem(string name, double frameSeconds, bool multiThreaded, bool backToBack)
    {
        HeadlessHost host = HeadlessHost.Start(frameSeconds);
        host.Runtime.Loop.FramesBackToBack = backToBack;
        PhysicsWorld world = PhysicsWorld.Of(host.Runtime);
        world.MultiThreaded = multiThreaded;
        PhysicsFixture.Board();
        for (int i = 0; i < 8; i++)
        {
            PhysicsFixture.Cube($"Cube{i}", new Vector3(i * 0.5f - 2f, 0.5f + i * 0.1f, 0f));
        }
        Watch watch = new SceneObject("Watch").AddComponent<Watch>();
        var drawing = new List<bool>();
        host.Runtime.Loop.Render = () => drawing.Add(JitterThreads.Instance.IsPaused);
        var between = new List<bool>();

        for (int frame = 0; frame < 24; frame++)
        {
            host.Step();
            between.Add(JitterThreads.Instance.IsPaused);
        }

        Assert.True(world.StepCount > 0, name);
        var stepsSeen = new HashSet<long>();
        foreach ((string where, long frame, int steps, bool resting) in watch.Seen)
        {
            bool firstStepOfFrame = where == "FixedUpdate" && stepsSeen.Add(frame);
            // FixedUpdate runs before each step: woken for the frame's first one; kept for the
            // others and for Update only where frames run back to back.
            bool awake = multiThreaded && (firstStepOfFrame || (backToBack && (where == "FixedUpdate" || steps > 0)));
            Assert.True(resting != awake, $"{name}: in {where} of frame {frame} after {steps} steps the workers were {(resting ? "resting" : "awake")}");
        }
        Assert.Contains(watch.Seen, s => s.Where == "FixedUpdate");
        Assert.All(drawing, resting => Assert.True(resting, $"{name}: awake while the frame was drawn"));
        Assert.All(between, resting => Assert.True(resting, $"{name}: awake between frames"));
    }

    public static TheoryData<string> Interruptions => new()
    {
        "multithreading turned off",
        "world disposed",
        "stepped by hand outside a frame",
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void WorkersRestWhenTheWorldStopsUsingThem(string interruption)
    {
        HeadlessHost host = HeadlessHost.Start();
        PhysicsWorld world = PhysicsWorld.Of(host.Runtime);
        world.MultiThreaded = true;
        PhysicsFixture.Board();
        PhysicsFixture.Cube("Cube", new Vector3(0f, 0.5f, 0f));
        bool? afterwards = null;
        Watch watch = new SceneObject("Watch").AddComponent<Watch>();
        host.Step(3);
        Assert.Contains(watch.Seen, s => s.Where == "Update" && s.Steps > 0 && !s.Resting);

        switch (interruption)
        {
            case "multithreading turned off":
                // From inside a frame that steps: the workers rest at once, not at the frame's end.
                RunInNextUpdate(host, () =>
                {
                    world.MultiThreaded = false;
                    afterwards = JitterThreads.Instance.IsPaused;
                });
                break;
            case "world disposed":
                RunInNextUpdate(host, () =>
                {
                    world.Dispose();
                    afterwards = JitterThreads.Instance.IsPaused;
                });
                break;
            case "stepped by hand outside a frame":
                JitterThreads.Instance.ResumeWorkers();
                world.Step(0.02f);
                afterwards = JitterThreads.Instance.IsPaused;
                break;
        }

        Assert.True(afterwards, $"{interruption}: the workers were left awake");
        host.Step(3);
        Assert.True(JitterThreads.Instance.IsPaused, $"{interruption}: awake between later frames");
    }

    /// <summary>Runs <paramref name="action"/> from the Update of the next frame that steps.</summary>
    private static void RunInNextUpdate(HeadlessHost host, Action action)
    {
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        runner.Action = action;
        for (int i = 0; i < 4 && !runner.Done; i++)
        {
            host.Step();
        }
        Assert.True(runner.Done);
    }

    private sealed class Runner : Component
    {
        public Action? Action { get; set; }

        public bool Done { get; private set; }

        protected internal override void Update()
        {
            if (!Done && EngineRuntime.Current.Loop.LastStepCount > 0)
            {
                Done = true;
                Action?.Invoke();
            }
        }
    }
}
