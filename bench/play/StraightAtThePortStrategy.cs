using System.Numerics;

namespace Coilfall.Bench.Play;

/// <summary>
/// The first move a newcomer makes: from the magnet's start, drag it straight at the port and
/// through the picture on the way; lift, bring it back to the start, and do it again.
/// </summary>
public sealed class StraightAtThePortStrategy : IPlayStrategy
{
    private const float PushSpeed = 200f;
    private const float ReturnSpeed = 600f;
    private const int RestFrames = 18;
    private const int StuckFrames = 30;

    private Vector2? home;
    private bool pushing = true;
    private int wait;
    private float bestDistance = float.MaxValue;
    private int sinceProgress;

    public void Frame(PlayView view, PlayFinger finger)
    {
        home ??= view.Magnet;
        if (wait > 0)
        {
            wait--;
            return;
        }
        Vector2 start = home.Value;
        Vector2 goal = pushing ? view.Port + Vector2.Normalize(view.Port - start) * (0.3f * view.PixelsPerUnit) : start;
        bool there = finger.Steer(view.Magnet, goal, pushing ? PushSpeed : ReturnSpeed);
        float distance = Vector2.Distance(view.Magnet, goal);
        if (distance < bestDistance - 2f)
        {
            bestDistance = distance;
            sinceProgress = 0;
        }
        if (!there && ++sinceProgress <= StuckFrames)
        {
            return;
        }
        bestDistance = float.MaxValue;
        sinceProgress = 0;
        finger.Lift();
        wait = RestFrames;
        pushing = !pushing;
    }
}
