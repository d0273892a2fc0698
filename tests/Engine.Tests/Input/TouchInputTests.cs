using System.Numerics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;

namespace Coilfall.Engine.Tests.Input;

[Collection("Global state")]
public sealed class TouchInputTests
{
    private static (TouchPhase Phase, Vector2 Position, Vector2 Delta) Only()
    {
        Assert.Equal(1, TouchInput.TouchCount);
        Touch t = TouchInput.GetTouch(0);
        return (t.Phase, t.Position, t.DeltaPosition);
    }

    [Fact]
    public void AFingerGoesThroughBeganMovedStationaryEndedAndIsThenGone()
    {
        HeadlessHost host = HeadlessHost.Start();
        TouchInput.Of(host.Runtime);

        TouchInput.Inject.PointerDown(new Vector2(10, 20));
        host.Step();
        Assert.Equal((TouchPhase.Began, new Vector2(10, 20), Vector2.Zero), Only());
        Assert.True(TouchInput.GetMouseButtonDown(0));
        Assert.True(TouchInput.GetMouseButton(0));

        TouchInput.Inject.PointerMove(new Vector2(13, 24));
        TouchInput.Inject.PointerMove(new Vector2(15, 22));
        host.Step();
        Assert.Equal((TouchPhase.Moved, new Vector2(15, 22), new Vector2(5, 2)), Only());
        Assert.False(TouchInput.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(15, 22), TouchInput.MousePosition);

        host.Step();
        Assert.Equal((TouchPhase.Stationary, new Vector2(15, 22), Vector2.Zero), Only());

        TouchInput.Inject.PointerUp(new Vector2(16, 22));
        host.Step();
        Assert.Equal((TouchPhase.Ended, new Vector2(16, 22), new Vector2(1, 0)), Only());
        Assert.True(TouchInput.GetMouseButtonUp(0));
        Assert.False(TouchInput.GetMouseButton(0));

        host.Step();
        Assert.Equal(0, TouchInput.TouchCount);
        Assert.False(TouchInput.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(16, 22), TouchInput.MousePosition);
    }

    [Fact]
    public void ADownAndUpQueuedForOneFrameAreSeenOnTwoFrames()
    {
        HeadlessHost host = HeadlessHost.Start();
        TouchInput.Inject.PointerDown(new Vector2(5, 5));
        TouchInput.Inject.PointerUp(new Vector2(5, 5));
        TouchInput.Inject.PointerDown(new Vector2(7, 7));

        var phases = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            phases.Add(TouchInput.TouchCount == 0 ? "none" : TouchInput.GetTouch(0).Phase.ToString());
        }

        Assert.Equal(new[] { "Began", "Ended", "Began", "Stationary" }, phases);
        Assert.Equal(new Vector2(7, 7), TouchInput.GetTouch(0).Position);
    }

    [Fact]
    public void TwoFingersAreTwoTouchesInTheOrderTheyWentDown()
    {
        HeadlessHost host = HeadlessHost.Start();
        TouchInput.Inject.PointerDown(new Vector2(100, 100), finger: 3);
        host.Step();
        TouchInput.Inject.PointerDown(new Vector2(300, 100), finger: 1);
        host.Step();

        Assert.Equal(2, TouchInput.TouchCount);
        Assert.Equal((3, TouchPhase.Stationary), (TouchInput.GetTouch(0).FingerId, TouchInput.GetTouch(0).Phase));
        Assert.Equal((1, TouchPhase.Began), (TouchInput.GetTouch(1).FingerId, TouchInput.GetTouch(1).Phase));

        TouchInput.Inject.PointerUp(finger: 3);
        host.Step();
        Assert.Equal(2, TouchInput.TouchCount);
        Assert.Equal(TouchPhase.Ended, TouchInput.GetTouch(0).Phase);
        Assert.Equal(new Vector2(100, 100), TouchInput.GetTouch(0).Position);

        host.Step();
        Assert.Equal(1, TouchInput.TouchCount);
        Assert.Equal(1, TouchInput.GetTouch(0).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => TouchInput.GetTouch(1));
    }

    [Fact]
    public void EachRuntimeHasItsOwnInputRegisteredOnce()
    {
        HeadlessHost first = HeadlessHost.Start();
        TouchInput a = TouchInput.Of(first.Runtime);
        Assert.Same(a, TouchInput.Of(first.Runtime));
        Assert.Single(first.Runtime.FrameSystems.OfType<TouchInput>());
        TouchInput.Inject.PointerDown(Vector2.One);

        HeadlessHost second = HeadlessHost.Start();
        second.Step();
        Assert.NotSame(a, TouchInput.Current);
        Assert.Equal(0, TouchInput.TouchCount);
    }
}
