using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;

namespace Orvel.Coilfall.App;

/// <summary>
/// A simple player for demos and end-to-end tests. It steers the player's magnet only the way a
/// finger does: it presses on the board and drags, through the same input queue the device fills.
/// Each frame it picks the loose cube nearest the port, moves behind it (seen from the port) and
/// pushes it in, going round the picture rather than through it.
/// </summary>
public sealed class AutoPlayer : Component
{
    private const float ApproachDistance = 0.75f;
    private const float CruiseSpeed = 4.5f;
    private const float PushSpeed = 2.6f;

    private const float PlayHalfWidth = 4.3f;
    private const float PlayHalfDepth = 6.3f;

    private readonly List<CubeDotController> cubes = new();
    private readonly List<Vector3> positions = new();
    private readonly Dictionary<CubeDotController, long> skipUntil = new(ReferenceEqualityComparer.Instance);
    private Vector3 lastProgressPosition;
    private int framesWithoutProgress;
    private Vector2 finger;
    private bool pressed;
    private CubeDotController? target;
    private bool pushing;
    private int framesOnTarget;

    /// <summary>Frames the bot has spent steering, for the run summary.</summary>
    public long SteeringFrames { get; private set; }

    public static AutoPlayer Attach(EngineRuntime runtime)
    {
        TouchInput.Of(runtime).UseDevice = false;
        var host = new SceneObject(nameof(AutoPlayer));
        SceneObject.DontDestroyOnLoad(host);
        return host.AddComponent<AutoPlayer>();
    }

    protected override void LateUpdate()
    {
        MainGameScene? scene = FindScene();
        MagnetController? magnet = scene?.PlayerMagnet;
        StageController? stage = scene?.Stage;
        if (scene is null || magnet is null || stage is null || scene.State != GameState.Game || !stage.IsAlive)
        {
            Release();
            return;
        }
        Vector3 port = stage.SuctionPort.Transform.Position;
        Vector3 me = magnet.Transform.Position;
        TrackProgress(me);
        CubeDotController? cube = ChooseTarget(stage, port, me);
        if (cube is null)
        {
            Release();
            return;
        }
        Vector3 goal = Steer(me, cube.Transform.Position, port);
        Drag(me, goal);
    }

    private static MainGameScene? FindScene()
    {
        foreach (Scene scene in EngineRuntime.Current.Scenes.LoadedScenes)
        {
            MainGameScene? found = scene.FindComponent<MainGameScene>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A magnet pinned in place for half a second gives up its target for a few seconds.</summary>
    private void TrackProgress(Vector3 me)
    {
        if (Vector3.Distance(me, lastProgressPosition) > 0.05f)
        {
            lastProgressPosition = me;
            framesWithoutProgress = 0;
            return;
        }
        if (++framesWithoutProgress > 30 && target is not null)
        {
            skipUntil[target] = GameTime.FrameCount + 240;
            target = null;
            framesWithoutProgress = 0;
        }
    }

    /// <summary>Keeps the current target while it is alive (for a while), else takes the loose cube nearest the port.</summary>
    private CubeDotController? ChooseTarget(StageController stage, Vector3 port, Vector3 me)
    {
        if (target is not null && target.IsAlive && !target.IsDestroyed && framesOnTarget < 240)
        {
            framesOnTarget++;
            return target;
        }
        if (target is not null && framesOnTarget >= 240)
        {
            skipUntil[target] = GameTime.FrameCount + 120;
        }
        cubes.Clear();
        stage.Generator.SceneObject.GetComponentsInChildren(cubes);
        positions.Clear();
        foreach (CubeDotController c in cubes)
        {
            if (c.IsAlive)
            {
                positions.Add(Flat(c.Transform.Position));
            }
        }
        CubeDotController? best = null;
        float bestScore = float.MaxValue;
        foreach (CubeDotController c in cubes)
        {
            if (!c.IsAlive || skipUntil.TryGetValue(c, out long until) && until > GameTime.FrameCount)
            {
                continue;
            }
            Vector3 p = c.Transform.Position;
            Vector3 away = Flat(p - port);
            Vector3 ideal = away.LengthSquared() > 1e-6f ? p + Vector3.Normalize(away) * ApproachDistance : p;
            Vector3 behind = ClampToBoard(ideal);
            // Near the port, and cheap to get behind: the magnet's trip there is part of the cost. A cube
            // with its back to a wall cannot be pushed straight in, and one held by a stage magnet resists.
            float blocked = Vector3.Distance(ideal, behind) > 0.05f ? 4f : 0f;
            float score = Vector3.Distance(p, port) + 0.8f * Vector3.Distance(Flat(me), Flat(behind)) + blocked
                + 0.5f * Crowding(Flat(behind)) + (c.IsFitElectrode ? 6f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (!ReferenceEquals(best, target))
        {
            pushing = false;
        }
        target = best;
        framesOnTarget = 0;
        return best;
    }

    /// <summary>
    /// Where to head this frame. Behind the cube (seen from the port) the magnet drives into the
    /// cube's back, so the field keeps pushing it towards the port and the magnet follows as it
    /// drifts; elsewhere it goes round the cube to get behind it without knocking it aside.
    /// </summary>
    private Vector3 Steer(Vector3 me, Vector3 cube, Vector3 port)
    {
        Vector3 away = Flat(cube - port);
        if (away.LengthSquared() < 1e-6f)
        {
            return cube;
        }
        away = Vector3.Normalize(away);
        Vector3 toMe = Flat(me - cube);
        float distance = toMe.Length();
        float alignment = distance > 1e-3f ? Vector3.Dot(toMe / distance, away) : 0f;
        Vector3 behind = ClampToBoard(cube + away * ApproachDistance);
        if (pushing && (alignment < 0.2f || distance > 2.2f))
        {
            pushing = false;
        }
        if (!pushing && (Vector3.Distance(Flat(me), Flat(behind)) < 0.35f || alignment > 0.85f && distance < 1.2f))
        {
            pushing = true;
        }
        if (pushing)
        {
            // Aim a little past the cube towards the port: the magnet keeps driving forward while it
            // follows the cube's sideways drift.
            return ClampToBoard(cube - away * 1.0f);
        }
        if (alignment < 0.3f && DistanceToSegment(Flat(cube), Flat(me), Flat(behind)) < 0.8f)
        {
            // The straight way passes the cube: swing out to its side first.
            Vector3 side = Vector3.Cross(Vector3.UnitY, away);
            if (Vector3.Dot(side, toMe) < 0f)
            {
                side = -side;
            }
            return ClampToBoard(cube + side * 1.5f + away * 0.5f);
        }
        return behind;
    }

    /// <summary>How many cubes sit where the magnet would have to stand: a crowded spot cannot be reached cleanly.</summary>
    private int Crowding(Vector3 spot)
    {
        int n = 0;
        foreach (Vector3 p in positions)
        {
            if (Vector3.DistanceSquared(p, spot) < 0.36f)
            {
                n++;
            }
        }
        return n;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    private void Drag(Vector3 me, Vector3 goal)
    {
        Vector3 delta = Flat(goal - me);
        float distance = delta.Length();
        float speed = pushing ? PushSpeed : CruiseSpeed;
        float stepSeconds = GameTime.FixedDeltaTime;
        float perFrame = MathF.Min(distance, speed * (float)GameTime.UnscaledDeltaTime);
        float magnetSpeed = GameConfig.Instance.Magnet.Speed;
        if (distance < 1e-3f || magnetSpeed <= 0f)
        {
            return;
        }
        // One drag step drives one physics step: velocity = Speed × pixels, held for one step.
        float pixels = MathF.Max(1.05f, perFrame / (stepSeconds * magnetSpeed));
        Vector2 step = new Vector2(delta.X, delta.Z) / distance * pixels;
        Press();
        Vector2 next = finger + step;
        if (next.X < 20 || next.X > Screen.Width - 20 || next.Y < 80 || next.Y > Screen.Height - 160)
        {
            // The finger would leave the board area: lift now, press again in the middle next frame.
            Release();
            return;
        }
        finger = next;
        TouchInput.Inject.PointerMove(finger);
        SteeringFrames++;
    }

    private void Press()
    {
        if (pressed)
        {
            return;
        }
        finger = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f);
        TouchInput.Inject.PointerDown(finger);
        pressed = true;
    }

    private void Release()
    {
        if (!pressed)
        {
            return;
        }
        TouchInput.Inject.PointerUp(finger);
        pressed = false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 ClampToBoard(Vector3 p) =>
        new(Math.Clamp(p.X, -PlayHalfWidth, PlayHalfWidth), p.Y, Math.Clamp(p.Z, -PlayHalfDepth, PlayHalfDepth));
}
