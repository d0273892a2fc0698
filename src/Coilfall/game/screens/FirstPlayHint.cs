using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.UI;

namespace Orvel.Coilfall;

/// <summary>
/// The move, shown to a player who has never cleared a stage: a fingertip presses on the magnet,
/// drags it towards the port and lifts, over and over, until the player drags for the first time.
/// It follows the magnet and the port as the camera shows them, so it fits every screen shape.
/// </summary>
public sealed class FirstPlayHint : Component
{
    /// <summary>Seconds of one stroke from the magnet towards the port.</summary>
    public const float StrokeSeconds = 1.2f;

    /// <summary>Seconds the finger is lifted between two strokes.</summary>
    public const float RestSeconds = 0.5f;

    /// <summary>How much of the way to the port a stroke goes: it shows the direction, not a score.</summary>
    public const float Reach = 0.8f;

    [Serialize] private RectTransform? finger;

    private Camera? camera;
    private Func<Vector3>? from;
    private Func<Vector3>? to;
    private float time;

    public RectTransform? Finger => finger;

    public bool IsShowing => SceneObject.ActiveInHierarchy;

    /// <summary>Where along the way the finger is now: 0 on the magnet, <see cref="Reach"/> at the stroke's end.</summary>
    public float Along { get; private set; }

    /// <summary>Starts the loop between the two moving points (world positions seen by <paramref name="view"/>).</summary>
    public void Show(Camera view, Func<Vector3> magnet, Func<Vector3> port)
    {
        camera = view;
        from = magnet;
        to = port;
        time = 0f;
        SceneObject.SetActive(true);
        Place();
    }

    /// <summary>Stops the loop and lets go of the two points, which hold the stage they were taken from.</summary>
    public void Hide()
    {
        from = null;
        to = null;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        time += GameTime.DeltaTime;
        Place();
    }

    private void Place()
    {
        if (finger is null || camera is null || from is null || to is null || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }
        float cycle = time % (StrokeSeconds + RestSeconds);
        float t = Math.Clamp(cycle / StrokeSeconds, 0f, 1f);
        // Eased: the finger sets off and comes to rest as a hand does.
        float eased = t * t * (3f - 2f * t);
        Along = eased * Reach;
        Vector3 world = Vector3.Lerp(from(), to(), Along);
        Vector2 drawn = camera.WorldToScreenPoint(world, Screen.Width, Screen.Height, out _);
        var screen = new Vector2(drawn.X, Screen.Height - drawn.Y);
        if (finger.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is RectTransform area)
        {
            // The finger is anchored at its area's centre: its offset is the point's place from there.
            finger.anchoredPosition = area.ScreenToLocal(screen) - area.LocalRect.Center;
        }
        // Seen while it drags, faded out while it is lifted.
        float alpha = cycle <= StrokeSeconds ? MathF.Min(1f, t * 6f) : MathF.Max(0f, 1f - (cycle - StrokeSeconds) / RestSeconds * 2f);
        if (finger.GetComponent<Graphic>() is Graphic mark)
        {
            mark.Tint = new Color(1f, 1f, 1f, alpha);
        }
    }
}
