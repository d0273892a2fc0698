using System.Numerics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;

namespace Coilfall.Engine.Tests.Input;

/// <summary>The device mapping, driven by scripted raw readings instead of a window.</summary>
[Collection("Global state")]
public sealed class DevicePointerTests
{
    private sealed class FakeDevice : IPointerDevice
    {
        public List<(int Id, Vector2 Position)> Points = new();
        public Vector2 Mouse;
        public bool Down;
        public bool Pressed;
        public bool Released;
        /// <summary>When set, the device reports each change of the button; the list is what the next poll takes.</summary>
        public List<bool>? Changes;

        public int TouchPointCount => Points.Count;
        public int GetTouchPointId(int index) => Points[index].Id;
        public Vector2 GetTouchPosition(int index) => Points[index].Position;
        public Vector2 MousePosition => Mouse;
        public bool IsLeftButtonDown => Down;
        public bool IsLeftButtonPressed => Pressed;
        public bool IsLeftButtonReleased => Released;
        public int ScreenHeight => 960;

        public bool TakeLeftButtonChanges(List<bool> changes)
        {
            if (Changes is null)
            {
                return false;
            }
            changes.AddRange(Changes);
            Changes.Clear();
            return true;
        }

        public void Frame(float x, float y, bool down, bool pressed = false, bool released = false)
        {
            Mouse = new Vector2(x, y);
            Down = down;
            Pressed = pressed;
            Released = released;
        }
    }

    private static (HeadlessHost Host, FakeDevice Device) Start()
    {
        HeadlessHost host = HeadlessHost.Start();
        var device = new FakeDevice();
        TouchInput.Of(host.Runtime).SetDeviceSource(new RaylibPointerSource(device));
        return (host, device);
    }

    private static string Describe() => TouchInput.TouchCount == 0
        ? "none"
        : string.Join(" ", Enumerable.Range(0, TouchInput.TouchCount).Select(i =>
        {
            Touch t = TouchInput.GetTouch(i);
            return $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}";
        }));

    [Fact]
    public void TheLeftButtonIsFingerZeroWithYFlippedUp()
    {
        var (host, device) = Start();
        var seen = new List<string>();
        void Frame(float x, float y, bool down, bool pressed = false, bool released = false)
        {
            device.Frame(x, y, down, pressed, released);
            host.Step();
            seen.Add(Describe());
        }

        Frame(50, 900, down: false);                    // hovering
        Assert.Equal(new Vector2(50, 60), TouchInput.MousePosition);
        Frame(50, 900, down: true, pressed: true);
        Frame(60, 880, down: true);
        Frame(60, 880, down: true);
        Frame(70, 870, down: false, released: true);
        Frame(70, 870, down: false);
        Frame(10, 950, down: false, pressed: true, released: true); // a whole click between two frames
        Frame(10, 950, down: false);
        Frame(10, 950, down: false);

        Assert.Equal(new[]
        {
            "none",
            "0:Began@50,60",
            "0:Moved@60,80",
            "0:Stationary@60,80",
            "0:Ended@70,90",
            "none",
            "0:Began@10,10",
            "0:Ended@10,10",
            "none",
        }, seen);
    }

    [Fact]
    public void RealTouchPointsAreFingersByTheirIds()
    {
        var (host, device) = Start();
        device.Points.Add((5, new Vector2(100, 860)));
        device.Points.Add((9, new Vector2(400, 60)));
        host.Step();
        Assert.Equal("5:Began@100,100 9:Began@400,900", Describe());

        device.Points.RemoveAt(0);
        device.Points[0] = (9, new Vector2(410, 60));
        host.Step();
        Assert.Equal("5:Ended@100,100 9:Moved@410,900", Describe());

        device.Points.Clear();
        host.Step();
        Assert.Equal("9:Ended@410,900", Describe());
        host.Step();
        Assert.Equal("none", Describe());
    }

    [Fact]
    public void InjectedAndDeviceEventsShareOneQueueUnlessTheDeviceIsOff()
    {
        var (host, device) = Start();
        TouchInput.Inject.PointerDown(new Vector2(1, 1), finger: 7);
        device.Frame(50, 900, down: true, pressed: true);
        host.Step();
        Assert.Equal("7:Began@1,1 0:Began@50,60", Describe());

        TouchInput.Current.UseDevice = false;
        device.Frame(50, 900, down: false, released: true);
        host.Step();
        Assert.Equal("7:Stationary@1,1 0:Stationary@50,60", Describe());
    }

    [Fact]
    public void EveryReportedPressAndReleaseReachesTheQueueInOrderEvenWithinOneFrame()
    {
        var (host, device) = Start();
        device.Changes = new List<bool>();
        var seen = new List<string>();
        void Frame(float x, float y, bool down, params bool[] changes)
        {
            device.Frame(x, y, down);
            device.Changes!.AddRange(changes);
            host.Step();
            seen.Add(Describe());
        }

        Frame(10, 950, false, true, false);            // a tap: both between two polls
        Frame(10, 950, false);
        Frame(20, 900, false, true, false, true, false); // a double tap within one frame
        Frame(20, 900, false);
        Frame(20, 900, false);
        Frame(20, 900, false);
        Frame(30, 800, true, true);                    // a press that is held and dragged
        Frame(40, 790, true);
        Frame(50, 780, true, false, true);             // lifted and pressed again within one frame
        Frame(50, 780, true);
        Frame(50, 780, false, false);
        Frame(50, 780, false);

        Assert.Equal(new[]
        {
            "0:Began@10,10",
            "0:Ended@10,10",
            "0:Began@20,60",
            "0:Ended@20,60",
            "0:Began@20,60",
            "0:Ended@20,60",
            "0:Began@30,160",
            "0:Moved@40,170",
            "0:Ended@50,180",
            "0:Began@50,180",
            "0:Ended@50,180",
            "none",
        }, seen);
    }

    [Fact]
    public void AReleaseSeenWithoutItsPressIsAWholeClick()
    {
        // A windowing layer that keeps the last two states reports a click between two polls as a bare release.
        var (host, device) = Start();
        device.Frame(10, 950, down: false, released: true);
        host.Step();
        Assert.Equal("0:Began@10,10", Describe());
        device.Frame(10, 950, down: false);
        host.Step();
        Assert.Equal("0:Ended@10,10", Describe());
    }
}
