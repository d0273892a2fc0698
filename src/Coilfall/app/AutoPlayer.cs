using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.UI;

namespace Orvel.Coilfall.App;

/// <summary>
/// A player for demos and end-to-end tests. It steers the player's magnet only the way a finger
/// does: it presses on the board and drags, through the same input queue the device fills; it
/// reads the board to decide.
/// <para>
/// Each frame it scores points around the magnet by how hard the field would shove the loose cubes
/// along their ways to the port there (<see cref="AutoPlayBoard.PushScore(Vector2, Vector2)"/>). Where some point
/// nearby scores well it drives there, so it keeps riding behind the cubes it is pushing. Where
/// nothing nearby is worth it, it picks the best spot on the whole board (score against the trip)
/// and travels there, steering round cubes it would shove the wrong way. A push that makes no
/// progress for a while puts its spot out of bounds for some seconds. Everything is deterministic.
/// </para>
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Game time without a point after which the bot resets the stage (60 s).</summary>
    private const int GiveUpFrames = 60 * 60;

    private const float PushSpeed = 3.6f;
    private const float TravelSpeed = 7f;
    private const float PushThreshold = 0.12f;
    private const float TripCost = 0.12f;
    private const float SearchStep = 0.25f;
    private const int Directions = 16;
    private const int TabuSlots = 12;

    private readonly AutoPlayBoard board = new();
    private readonly List<CubeDotController> cubes = new();
    private readonly Vector2[] directions = new Vector2[Directions];
    private readonly (Vector2 Spot, long Until)[] tabu = new (Vector2, long)[TabuSlots];
    private int nextTabu;
    private StageController? stage;
    private CubeDotModel[]? dots;
    private Vector2 finger;
    private bool pressed;
    private Vector2? target;
    private long targetFrame;
    private long frame;
    private int lastScore;
    private long lastScoreFrame;
    private long lastPointFrame;
    private bool resetPending;
    private long closeTapFrame = -1;
    private Vector2 anchor;
    private long anchorFrame;
    private Vector2 heading;
    private readonly AutoPlayRoute route = new();

    /// <summary>Frames the bot has spent steering, for the run summary.</summary>
    public long SteeringFrames { get; private set; }

    public static AutoPlayer Attach(EngineRuntime runtime)
    {
        TouchInput.Of(runtime).UseDevice = false;
        var host = new SceneObject(nameof(AutoPlayer));
        SceneObject.DontDestroyOnLoad(host);
        return host.AddComponent<AutoPlayer>();
    }

    protected override void Awake()
    {
        for (int i = 0; i < Directions; i++)
        {
            float a = MathF.Tau * i / Directions;
            directions[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    protected override void LateUpdate()
    {
        frame++;
        if (CloseAdOverlay())
        {
            return;
        }
        MainGameScene? scene = FindScene();
        MagnetController? magnet = scene?.PlayerMagnet;
        StageController? current = scene?.Stage;
        if (scene is null || magnet is null || current is null || scene.State != GameState.Game || !current.IsAlive
            || MainGameModel.Instance.Play.TargetScore <= 0)
        {
            Release();
            return;
        }
        if (!ReferenceEquals(current, stage) || !ReferenceEquals(MainGameModel.Instance.Dots, dots))
        {
            StartPlay(current, magnet);
        }
        if (frame - lastPointFrame > GiveUpFrames)
        {
            // Nothing has gone in for a long while: start the stage again, as a player would.
            PressReset();
            return;
        }
        board.Refresh(cubes, 0.05f);
        Vector2 me = AutoPlayBoard.Flat(magnet.Transform.Position);
        TrackProgress(me);
        Steer(me);
    }

    /// <summary>
    /// While a full-screen ad covers the game: lifts the finger, then taps the ad's close button as
    /// a player would, through the input queue (the ad takes the touches it covers). True while an ad is up.
    /// </summary>
    private bool CloseAdOverlay()
    {
        AdMediationSdk? ads = EngineRuntime.Current.GetService<AdMediationSdk>();
        if (ads is null || ads.Overlay == AdOverlayKind.None)
        {
            closeTapFrame = -1;
            return false;
        }
        if (pressed)
        {
            Release();
            return true;
        }
        // One tap, then a few frames for it to land before tapping again.
        if (closeTapFrame < 0 || frame - closeTapFrame > 10)
        {
            Vector2 centre = AdScreenLayout.CloseButtonRect(Screen.Width, Screen.Height).Center;
            TouchInput.Inject.PointerDown(centre);
            TouchInput.Inject.PointerUp(centre);
            closeTapFrame = frame;
        }
        return true;
    }

    /// <summary>Lifts the finger, then taps the RESET button on the next frame.</summary>
    private void PressReset()
    {
        if (pressed)
        {
            Release();
            return;
        }
        if (resetPending)
        {
            return;
        }
        Button? reset = MainGameUiScene.Instance?.GameScreen.ResetButton;
        if (reset is null)
        {
            return;
        }
        Vector2 centre = reset.GetComponent<RectTransform>()!.ScreenRect.Center;
        TouchInput.Inject.PointerDown(centre);
        TouchInput.Inject.PointerUp(centre);
        resetPending = true;
    }

    private void StartPlay(StageController current, MagnetController magnet)
    {
        stage = current;
        dots = MainGameModel.Instance.Dots;
        board.Build(current, magnet);
        cubes.Clear();
        current.Generator.SceneObject.GetComponentsInChildren(cubes);
        Array.Clear(tabu);
        target = null;
        lastScore = MainGameModel.Instance.Play.Score;
        lastScoreFrame = frame;
        lastPointFrame = frame;
        resetPending = false;
        anchor = AutoPlayBoard.Flat(magnet.Transform.Position);
        anchorFrame = frame;
        heading = Vector2.Zero;
        Release();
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

    /// <summary>
    /// No point for a while, with the magnet stuck near one spot: the cubes there will not go in
    /// this way, so the spot is left alone for some seconds and the player travels elsewhere.
    /// </summary>
    private void TrackProgress(Vector2 me)
    {
        int score = MainGameModel.Instance.Play.Score;
        if (score != lastScore)
        {
            lastScore = score;
            lastScoreFrame = frame;
            lastPointFrame = frame;
        }
        if (Vector2.Distance(me, anchor) > 0.8f)
        {
            anchor = me;
            anchorFrame = frame;
        }
        if (frame - lastScoreFrame > 240 && frame - anchorFrame > 150)
        {
            AddTabu(me, 480);
            if (target is Vector2 t)
            {
                AddTabu(t, 480);
            }
            target = null;
            anchor = me;
            anchorFrame = frame;
            lastScoreFrame = frame;
        }
    }

    private static readonly float[] PushReach = { 0.1f, 0.25f, 0.45f };

    /// <summary>
    /// The best point a short way from the magnet to push from, and its score. The magnet itself is
    /// left out on purpose: a resting magnet stops stirring resting cubes, so it always edges on.
    /// </summary>
    private (Vector2 Point, float Score) BestNearby(Vector2 me)
    {
        Vector2 best = me;
        float bestScore = float.MinValue;
        foreach (float reach in PushReach)
        {
            foreach (Vector2 u in directions)
            {
                Vector2 q = AutoPlayBoard.ClampToArea(me + u * reach);
                if (Vector2.DistanceSquared(q, me) < 0.03f * 0.03f)
                {
                    continue;
                }
                // The magnet turns to the way it is dragged, so it would stand at q facing u.
                float s = board.PushScore(q, u) + 0.03f * Vector2.Dot(u, heading);
                if (s > bestScore)
                {
                    bestScore = s;
                    best = q;
                }
            }
        }
        return (best, bestScore);
    }

    private void Steer(Vector2 me)
    {
        (Vector2 point, float score) = BestNearby(me);
        if (score >= PushThreshold && !IsTabu(point))
        {
            target = null;
            Drag(me, point, PushSpeed);
            return;
        }
        if (target is null || frame - targetFrame >= 30)
        {
            target = FindTarget(me);
            targetFrame = frame;
            if (target is Vector2 t)
            {
                route.Build(board, t);
            }
        }
        if (target is not Vector2 goal)
        {
            Hold();
            return;
        }
        if (Vector2.Distance(me, goal) < 0.25f)
        {
            // Arrived, yet the cubes have moved on: run on through the spot and look again.
            target = null;
            Drag(me, goal + (goal - me), PushSpeed);
            return;
        }
        Vector2 way = route.Direction(me);
        float left = Vector2.Distance(me, goal);
        Drag(me, me + way * MathF.Min(left, 1f), MathF.Min(TravelSpeed, 1.5f + 3f * left));
    }

    /// <summary>The best spot on the board to push from, its push score weighed against the trip there.</summary>
    private Vector2? FindTarget(Vector2 me)
    {
        Vector2? best = null;
        float bestValue = float.MinValue;
        for (float z = AutoPlayBoard.MinZ; z <= AutoPlayBoard.MaxZ + 1e-3f; z += SearchStep)
        {
            for (float x = AutoPlayBoard.MinX; x <= AutoPlayBoard.MaxX + 1e-3f; x += SearchStep)
            {
                var p = new Vector2(x, z);
                float s = board.PushScore(p);
                if (s < PushThreshold || IsTabu(p))
                {
                    continue;
                }
                float value = s - TripCost * Vector2.Distance(p, me);
                if (value > bestValue)
                {
                    bestValue = value;
                    best = p;
                }
            }
        }
        return best;
    }

    private void AddTabu(Vector2 spot, int frames)
    {
        tabu[nextTabu] = (spot, frame + frames);
        nextTabu = (nextTabu + 1) % TabuSlots;
    }

    private bool IsTabu(Vector2 p)
    {
        foreach ((Vector2 spot, long until) in tabu)
        {
            if (until > frame && Vector2.DistanceSquared(spot, p) < 0.8f * 0.8f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Drags towards <paramref name="goal"/>. One drag step drives one physics step at Speed × pixels,
    /// so the pixels per frame set the magnet's speed; close to the goal the steps shrink so the
    /// magnet does not overshoot while its input is still on the way.
    /// </summary>
    private void Drag(Vector2 me, Vector2 goal, float speed)
    {
        Vector2 delta = goal - me;
        float distance = delta.Length();
        float magnetSpeed = GameConfig.Instance.Magnet.Speed;
        float step = GameTime.FixedDeltaTime;
        if (distance < 0.02f || magnetSpeed <= 0f || step <= 0f)
        {
            Hold();
            return;
        }
        float perStep = MathF.Min(speed * step, distance);
        float pixels = MathF.Max(1.02f, perStep / (step * magnetSpeed));
        Vector2 direction = delta / distance;
        if (!pressed)
        {
            Press(direction);
            return;
        }
        Vector2 next = finger + direction * pixels;
        if (!InBoardArea(next))
        {
            // The finger would leave the board area: lift now, press again with room ahead next frame.
            Release();
            return;
        }
        heading = direction;
        finger = next;
        TouchInput.Inject.PointerMove(finger);
        SteeringFrames++;
    }

    /// <summary>Keeps the finger down and still: the magnet stops.</summary>
    private void Hold()
    {
        heading = Vector2.Zero;
    }

    /// <summary>Presses where the finger has the most room to run the coming way.</summary>
    private void Press(Vector2 direction)
    {
        var centre = new Vector2(Screen.Width * 0.5f, (AreaBottom + AreaTop) * 0.5f);
        var half = new Vector2(Screen.Width * 0.5f - AreaSide - 10f, (AreaTop - AreaBottom) * 0.5f - 10f);
        finger = centre - new Vector2(direction.X * half.X, direction.Y * half.Y);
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

    // The board area of the screen, in pixels (y up): clear of the banner at the bottom and of the
    // score, reset button and debug panel at the top.
    private const float AreaSide = 40f;
    private const float AreaBottom = 130f;
    private static float AreaTop => Screen.Height - 180f;

    private static bool InBoardArea(Vector2 p) =>
        p.X >= AreaSide && p.X <= Screen.Width - AreaSide && p.Y >= AreaBottom && p.Y <= AreaTop;
}
