using System.Numerics;

namespace Coilfall.Bench.Play;

/// <summary>
/// "Aim at the middle of the loose cubes from the side away from the port and push straight
/// through towards the port": each push picks the biggest heap of loose cubes in sight, goes round
/// it to a spot just behind it, pauses a moment, drags straight through its middle into the port,
/// and lifts.
/// </summary>
public sealed class PushThroughStrategy : IPlayStrategy
{
    private const float TravelSpeed = 600f;
    private const float PushSpeed = 400f;
    private const int AimFrames = 9;
    private const int RestFrames = 18;
    private const int StuckFrames = 30;

    private readonly Queue<Vector2> route = new();
    private Vector2 pushEnd;
    private Phase phase = Phase.Plan;
    private int wait;
    private float bestDistance;
    private int sinceProgress;

    private enum Phase
    {
        Plan,
        Travel,
        Aim,
        Push,
        Rest,
    }

    public void Frame(PlayView view, PlayFinger finger)
    {
        switch (phase)
        {
            case Phase.Plan:
                Plan(view);
                break;
            case Phase.Travel:
                if (Reached(view, finger, route.Peek(), TravelSpeed))
                {
                    route.Dequeue();
                    Restart();
                    if (route.Count == 0)
                    {
                        phase = Phase.Aim;
                        wait = AimFrames;
                    }
                }
                break;
            case Phase.Aim:
                // A short look before the push; the finger stays down and still, so the magnet stops.
                if (--wait <= 0)
                {
                    phase = Phase.Push;
                    Restart();
                }
                break;
            case Phase.Push:
                if (Reached(view, finger, pushEnd, PushSpeed))
                {
                    finger.Lift();
                    phase = Phase.Rest;
                    wait = RestFrames;
                }
                break;
            case Phase.Rest:
                if (--wait <= 0)
                {
                    phase = Phase.Plan;
                }
                break;
        }
    }

    private void Plan(PlayView view)
    {
        List<Vector2> cubes = BiggestHeap(view.LooseCubes, 0.5f * view.PixelsPerUnit);
        if (cubes.Count == 0)
        {
            return;
        }
        Vector2 middle = Vector2.Zero;
        foreach (Vector2 c in cubes)
        {
            middle += c;
        }
        middle /= cubes.Count;
        Vector2 toPort = view.Port - middle;
        Vector2 u = toPort.LengthSquared() > 1f ? Vector2.Normalize(toPort) : Vector2.UnitY;
        var across = new Vector2(-u.Y, u.X);
        float behind = 0f;
        var spread = new List<float>(cubes.Count);
        foreach (Vector2 c in cubes)
        {
            behind = MathF.Max(behind, Vector2.Dot(middle - c, u));
            spread.Add(Vector2.Distance(c, middle));
        }
        spread.Sort();
        float radius = spread[(int)(spread.Count * 0.8f)];
        float margin = 0.6f * view.PixelsPerUnit;
        Vector2 start = middle - u * (behind + margin);

        route.Clear();
        // Coming from the port's side: go round the heap rather than through it.
        Vector2 me = view.Magnet;
        if (Vector2.Dot(me - middle, u) > -behind && DistanceToSegment(middle, me, start) < radius + margin)
        {
            float side = Vector2.Dot(me - middle, across) >= 0 ? 1f : -1f;
            route.Enqueue(middle + across * (side * (radius + margin)));
        }
        route.Enqueue(start);
        pushEnd = view.Port + u * (0.3f * view.PixelsPerUnit);
        phase = Phase.Travel;
        Restart();
    }

    /// <summary>The largest group of cubes that lie within <paramref name="gap"/> of each other, as the eye groups them.</summary>
    private static List<Vector2> BiggestHeap(IReadOnlyList<Vector2> cubes, float gap)
    {
        int n = cubes.Count;
        var group = new int[n];
        Array.Fill(group, -1);
        var best = new List<Vector2>();
        var members = new List<Vector2>();
        var open = new Stack<int>();
        float gap2 = gap * gap;
        for (int seed = 0; seed < n; seed++)
        {
            if (group[seed] >= 0)
            {
                continue;
            }
            members.Clear();
            group[seed] = seed;
            open.Push(seed);
            while (open.Count > 0)
            {
                int i = open.Pop();
                members.Add(cubes[i]);
                for (int j = 0; j < n; j++)
                {
                    if (group[j] < 0 && Vector2.DistanceSquared(cubes[i], cubes[j]) <= gap2)
                    {
                        group[j] = seed;
                        open.Push(j);
                    }
                }
            }
            if (members.Count > best.Count)
            {
                best = new List<Vector2>(members);
            }
        }
        return best;
    }

    private void Restart()
    {
        bestDistance = float.MaxValue;
        sinceProgress = 0;
    }

    /// <summary>Drags towards a point; a point the magnet cannot reach (a wall) counts as reached once it stops gaining.</summary>
    private bool Reached(PlayView view, PlayFinger finger, Vector2 goal, float speed)
    {
        if (finger.Steer(view.Magnet, goal, speed))
        {
            return true;
        }
        float distance = Vector2.Distance(view.Magnet, goal);
        if (distance < bestDistance - 2f)
        {
            bestDistance = distance;
            sinceProgress = 0;
        }
        return ++sinceProgress > StuckFrames;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
