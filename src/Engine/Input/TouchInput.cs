using System.Numerics;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;
using Raylib_cs;

namespace Coilfall.Engine.Input;

/// <summary>
/// The touches of the current frame. At the start of every frame it takes the raw events queued
/// since the last frame (injected ones, then the device's) and derives each finger's phase: Began
/// on the frame it touched down, Moved or Stationary while it stays, Ended (or Canceled) on the
/// frame it lifted, after which it is gone. A finger changes phase at most once per frame: an up
/// queued in the same frame as its down is kept for the next frame, so a quick tap is still seen
/// as Began then Ended.
/// <para>
/// One instance per runtime (<see cref="Of"/>); the static members read the current runtime's.
/// When a raylib window is open the device (mouse, or real touch points) attaches itself.
/// </para>
/// </summary>
public sealed class TouchInput : IFrameSystem
{
    private readonly List<PointerEvent> pending = new();
    private readonly List<PointerEvent> deferred = new();
    private Finger[] fingers = new Finger[4];
    private int fingerCount;
    private Touch[] touches = new Touch[4];
    private int touchCount;
    private IPointerSource? device;
    private bool deviceIsAutomatic;
    private bool probeWindow = true;
    private Vector2 primaryPosition;
    private int carried;
    private float pendingWheel;
    private float wheel;

    private readonly EngineRuntime runtime;

    private TouchInput(EngineRuntime runtime)
    {
        this.runtime = runtime;
        Injector = new PointerInjector(this);
    }

    /// <summary>The touch input of <paramref name="runtime"/>, created and registered as a frame system on first use.</summary>
    public static TouchInput Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        TouchInput? input = runtime.GetService<TouchInput>();
        if (input is null)
        {
            input = new TouchInput(runtime);
            runtime.SetService(input);
            runtime.FrameSystems.Add(input);
        }
        return input;
    }

    /// <summary>The current runtime's touch input.</summary>
    public static TouchInput Current => Of(EngineRuntime.Current);

    /// <summary>Queues events for the next frame as a device would (current runtime).</summary>
    public static PointerInjector Inject => Current.Injector;

    public static int TouchCount => Current.touchCount;

    public static Touch GetTouch(int index) => Current.TouchAt(index);

    /// <summary>The pointer position in screen pixels (y up): the mouse when a device is attached, else the primary finger's last position.</summary>
    public static Vector2 MousePosition => Current.PointerPosition;

    /// <summary>Button 0 is the primary pointer (the mouse, or the first touch): held this frame.</summary>
    public static bool GetMouseButton(int button) => button == 0 && Current.PrimaryIs(static p => p is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary);

    /// <summary>The primary pointer went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && Current.PrimaryIs(static p => p == TouchPhase.Began);

    /// <summary>The primary pointer went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && Current.PrimaryIs(static p => p is TouchPhase.Ended or TouchPhase.Canceled);

    public PointerInjector Injector { get; }

    /// <summary>Number of touches this frame, those that ended this frame included.</summary>
    public int Count => touchCount;

    /// <summary>This frame's touches in the order the fingers touched down.</summary>
    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    public Touch TouchAt(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touchCount} touches this frame");
        }
        return touches[index];
    }

    public Vector2 PointerPosition => device is not null && touchCount == 0 ? device.HoverPosition : primaryPosition;

    /// <summary>When false, the device is neither attached nor polled (the autoplay player drives input alone).</summary>
    public bool UseDevice { get; set; } = true;

    /// <summary>Sees each frame's new raw events before they are applied (a replay's recording), or null.</summary>
    public Replay.IInputRecorder? Recorder { get; set; }

    /// <summary>The attached device, if any.</summary>
    public IPointerSource? DeviceSource => device;

    /// <summary>Attaches a device explicitly (null detaches it); an explicit device is never replaced automatically.</summary>
    public void SetDeviceSource(IPointerSource? source)
    {
        device = source;
        deviceIsAutomatic = false;
        probeWindow = source is null;
    }

    internal void Enqueue(PointerEvent e) => pending.Add(e);

    internal void EnqueueWheel(float notches) => pendingWheel += notches;

    /// <summary>How far the mouse wheel turned this frame, in notches (positive up), at <see cref="PointerPosition"/>.</summary>
    public float WheelDelta => wheel;

    internal Vector2 LastPositionOf(int finger)
    {
        int i = IndexOfFinger(finger);
        if (i >= 0)
        {
            return fingers[i].Position;
        }
        for (int k = pending.Count - 1; k >= 0; k--)
        {
            if (pending[k].PointerId == finger)
            {
                return pending[k].Position;
            }
        }
        return Vector2.Zero;
    }

    void IFrameSystem.BeginFrame() => BeginFrame();

    internal void BeginFrame()
    {
        AttachDeviceIfWindowOpen();
        wheel = pendingWheel;
        pendingWheel = 0f;
        if (UseDevice && device is not null)
        {
            device.Poll(pending);
            wheel += device.Wheel;
        }
        if (Recorder is { } recorder)
        {
            // What the last frame deferred was recorded then; the rest arrived for this frame.
            int from = Math.Min(carried, pending.Count);
            Vector2 hover = device?.HoverPosition ?? primaryPosition;
            recorder.PointerEvents(runtime.Clock.FrameCount, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pending)[from..], hover);
        }

        // Fingers that lifted last frame are gone now; the others start the frame unmoved.
        int kept = 0;
        for (int i = 0; i < fingerCount; i++)
        {
            Finger f = fingers[i];
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }
            f.PreviousPosition = f.Position;
            f.Phase = TouchPhase.Stationary;
            f.ChangedThisFrame = false;
            fingers[kept++] = f;
        }
        fingerCount = kept;

        ApplyPending();

        touchCount = 0;
        EnsureTouchCapacity(fingerCount);
        for (int i = 0; i < fingerCount; i++)
        {
            ref Finger f = ref fingers[i];
            if (f.Phase == TouchPhase.Stationary && f.Position != f.PreviousPosition)
            {
                f.Phase = TouchPhase.Moved;
            }
            Vector2 delta = f.Phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.PreviousPosition;
            touches[touchCount++] = new Touch(f.Id, f.Position, delta, f.Phase);
        }
        if (touchCount > 0)
        {
            primaryPosition = touches[0].Position;
        }
    }

    /// <summary>
    /// Hides this frame's touches from everything that reads them after the caller: a full-screen
    /// overlay has taken them, as another app's window would on a phone. The fingers are still
    /// tracked and show again on the first frame that is not withheld.
    /// </summary>
    public void Withhold()
    {
        touchCount = 0;
        wheel = 0f;
    }

    /// <summary>Hides one finger's touch of this frame from everything that reads touches after the caller.</summary>
    public void Withhold(int fingerId)
    {
        int kept = 0;
        for (int i = 0; i < touchCount; i++)
        {
            if (touches[i].FingerId != fingerId)
            {
                touches[kept++] = touches[i];
            }
        }
        touchCount = kept;
    }

    private void ApplyPending()
    {
        deferred.Clear();
        int n = pending.Count;
        int i = 0;
        for (; i < n; i++)
        {
            if (!Apply(pending[i]))
            {
                break;
            }
        }
        // What could not be applied waits, in order, for the next frame.
        for (; i < n; i++)
        {
            deferred.Add(pending[i]);
        }
        pending.Clear();
        pending.AddRange(deferred);
        carried = pending.Count;
    }

    /// <summary>Applies one event; false when the finger already changed phase this frame.</summary>
    private bool Apply(PointerEvent e)
    {
        int index = IndexOfFinger(e.PointerId);
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                if (index >= 0)
                {
                    if (fingers[index].ChangedThisFrame)
                    {
                        return false;
                    }
                    // A second down for a finger that is down is a move.
                    fingers[index].Position = e.Position;
                    return true;
                }
                EnsureFingerCapacity(fingerCount + 1);
                fingers[fingerCount++] = new Finger
                {
                    Id = e.PointerId,
                    Position = e.Position,
                    PreviousPosition = e.Position,
                    Phase = TouchPhase.Began,
                    ChangedThisFrame = true,
                };
                return true;
            case PointerEventKind.Move:
                if (index >= 0)
                {
                    if (fingers[index].Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    {
                        return false;
                    }
                    fingers[index].Position = e.Position;
                }
                return true;
            case PointerEventKind.Up:
            case PointerEventKind.Cancel:
                if (index < 0)
                {
                    return true;
                }
                if (fingers[index].ChangedThisFrame)
                {
                    return false;
                }
                fingers[index].Position = e.Position;
                fingers[index].Phase = e.Kind == PointerEventKind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                fingers[index].ChangedThisFrame = true;
                return true;
            default:
                return true;
        }
    }

    private bool PrimaryIs(Func<TouchPhase, bool> test) => touchCount > 0 && test(touches[0].Phase);

    private int IndexOfFinger(int id)
    {
        for (int i = 0; i < fingerCount; i++)
        {
            if (fingers[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    private void EnsureFingerCapacity(int n)
    {
        if (fingers.Length < n)
        {
            Array.Resize(ref fingers, Math.Max(n, fingers.Length * 2));
        }
    }

    private void EnsureTouchCapacity(int n)
    {
        if (touches.Length < n)
        {
            Array.Resize(ref touches, Math.Max(n, touches.Length * 2));
        }
    }

    private void AttachDeviceIfWindowOpen()
    {
        if (!probeWindow || !UseDevice)
        {
            return;
        }
        bool open;
        try
        {
            // Only a host's window is probed: one still opening on another thread is not the loop's yet.
            open = PlatformInfo.HasWindow && Raylib.IsWindowReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No native windowing library here: this process never has a device.
            probeWindow = false;
            return;
        }
        if (open && device is null)
        {
            device = new RaylibPointerSource();
            deviceIsAutomatic = true;
        }
        else if (!open && deviceIsAutomatic)
        {
            device = null;
            deviceIsAutomatic = false;
        }
    }

    private struct Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 PreviousPosition;
        public TouchPhase Phase;
        public bool ChangedThisFrame;
    }
}
