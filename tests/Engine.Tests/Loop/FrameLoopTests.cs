using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Loop;

namespace Coilfall.Engine.Tests.Loop;

[Collection("Global state")]
public sealed class FrameLoopTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public List<double> StepTimes = new();

        protected internal override void FixedUpdate()
        {
            Steps++;
            StepTimes.Add(GameTime.Time);
        }
    }

    [Theory]
    [InlineData(1.0 / 60, 60, 50)]   // one second of 60 Hz frames: 50 steps of 0.02 s
    [InlineData(0.1, 1, 5)]          // a slow frame catches up with five steps
    [InlineData(2.0, 1, 16)]         // a stall adds at most a third of a second of game time
    public void PhysicsStepsCatchUpWithACappedBacklog(double frameSeconds, int frames, int expectedSteps)
    {
        HeadlessHost host = HeadlessHost.Start(frameSeconds);
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        host.Step(frames);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void StepTimesAreExactMultiplesOfTheStep()
    {
        HeadlessHost host = HeadlessHost.Start();
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        host.Step(6);
        Assert.Equal(new[] { 0.02, 0.04, 0.06, 0.08, 0.1 }, counter.StepTimes.Select(t => Math.Round(t, 9)));
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeAndPhysicsButNotUnscaledTime()
    {
        HeadlessHost host = HeadlessHost.Start();
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        host.Step(30);
        int steps = counter.Steps;
        double gameTime = GameTime.Time;
        double unscaled = GameTime.UnscaledTime;

        GameTime.TimeScale = 0;
        host.Step(30);

        Assert.Equal(steps, counter.Steps);
        Assert.Equal(gameTime, GameTime.Time);
        Assert.Equal(unscaled + 0.5, GameTime.UnscaledTime, 9);
        Assert.Equal(60, GameTime.FrameCount);
        Assert.Equal(0f, GameTime.DeltaTime);

        GameTime.TimeScale = 2;
        host.Step(30);
        Assert.Equal(gameTime + 1.0, GameTime.Time, 9);
    }

    [Fact]
    public void TheHeadlessWallClockMovesWithTheFrames()
    {
        HeadlessHost host = HeadlessHost.Start();
        DateTime start = GameTime.Now;
        host.StepSeconds(2);
        Assert.Equal(TimeSpan.FromSeconds(2), GameTime.Now - start);
    }
}
