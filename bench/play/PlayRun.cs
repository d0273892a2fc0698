/*
 * Plays one stage headlessly and reports the result as a record that can be written as a text line
 * and read back. A play points storage at a temporary folder, starts a host, and steps it until
 * the stage is running. Then each frame checks for a clear, refreshes the view, lets the strategy
 * move the finger and steps the game. The data folder, default store and game model are
 * process-wide statics, so plays must not overlap within one process.
 */
using System.Globalization;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Storage;
using Orvel.Coilfall;
using Orvel.Coilfall.App;

namespace Coilfall.Bench.Play;

/// <summary>
/// One play of one stage in a fresh headless game: a strategy's finger drives the input queue each
/// frame until the stage is cleared or the game time runs out.
/// </summary>
public static class PlayRun
{
    public const double LimitSeconds = 300;

    /// <summary>Writes what the player sees every quarter second to standard error (COILFALL_PLAY_TRACE=1).</summary>
    private static readonly bool Trace = Environment.GetEnvironmentVariable("COILFALL_PLAY_TRACE") == "1";

    public readonly record struct Outcome(string Strategy, int Stage, bool Cleared, double Seconds, int Drags, int Score, int Target)
    {
        /// <summary>
        /// Fields are separated by single spaces and Parse splits on them, so a strategy name must
        /// not contain one. Seconds are rounded to two decimals: 12.504 reads back as 12.5.
        /// </summary>
        public string ToLine() => string.Create(CultureInfo.InvariantCulture,
            $"PLAY {Strategy} {Stage} {(Cleared ? 1 : 0)} {Seconds:0.00} {Drags} {Score} {Target}");

        /// <summary>
        /// Returns null for a line without the tag and exactly seven fields after it, so other
        /// output can be skipped; a tagged line with a malformed number throws instead.
        /// </summary>
        public static Outcome? Parse(string line)
        {
            string[] f = line.Split(' ');
            if (f.Length != 8 || f[0] != "PLAY")
            {
                return null;
            }
            CultureInfo c = CultureInfo.InvariantCulture;
            return new Outcome(f[1], int.Parse(f[2], c), f[3] == "1", double.Parse(f[4], c), int.Parse(f[5], c), int.Parse(f[6], c), int.Parse(f[7], c));
        }
    }

    /// <summary>
    /// Null for "idle" is a valid result: Play then steps the game with no finger input.
    /// </summary>
    public static IPlayStrategy? Strategy(string name) => name switch
    {
        "push" => new PushThroughStrategy(),
        "sweep" => new ColumnSweepStrategy(),
        "straight" => new StraightAtThePortStrategy(),
        "idle" => null,
        _ => throw new ArgumentException($"unknown strategy {name}"),
    };

    public static Outcome Play(string strategyName, int stage, double limitSeconds = LimitSeconds)
    {
        // A new folder for each play keeps saves from an earlier one from affecting it.
        string data = Path.Combine(Path.GetTempPath(), "coilfall-play-" + Guid.NewGuid().ToString("N"));
        EnginePaths.DataFolder = data;
        KeyValueStore.Default = KeyValueStore.Open(data);
        try
        {
            HeadlessHost host = HeadlessHost.Start();
            // One thread steps the physics, so a play repeats exactly.
            PhysicsWorld.Of(host.Runtime).MultiThreaded = false;
            var options = CommandLine.Parse(new[] { "--headless", "--frames", "1", "--stage", stage.ToString(CultureInfo.InvariantCulture) });
            GameApplication.Start(host.Runtime, options);
            host.StepUntil(() => Playing(host) is not null, 600);
            // Asks again after the wait, so a stage that never got going ends in an exception, not
            // a result.
            MainGameScene scene = Playing(host) ?? throw new InvalidOperationException($"stage {stage} did not start");
            StageController current = scene.Stage!;
            MagnetController magnet = scene.PlayerMagnet!;
            Camera camera = FindCamera(host) ?? throw new InvalidOperationException("the game scene has no camera");
            IPlayStrategy? strategy = Strategy(strategyName);
            var view = new PlayView();
            view.Start(current, camera);
            var finger = new PlayFinger((float)host.FrameSeconds);
            MainGamePlayModel play = MainGameModel.Instance.Play;
            // The limit is game time, not wall time: 300 s at 1/60 s a frame would be 18000 steps.
            int frames = (int)Math.Round(limitSeconds / host.FrameSeconds);
            for (int frame = 0; frame < frames; frame++)
            {
                // Checked before stepping, so the time counts completed steps only. A clear made
                // by the very last step is caught by the return after the loop, with the full
                // limit as its time.
                if (play.IsClear)
                {
                    return new Outcome(strategyName, stage, true, frame * host.FrameSeconds, finger.Drags, play.Score, play.TargetScore);
                }
                if (Trace && frame % 15 == 0)
                {
                    // An idle play skips the refresh below, so the trace needs its own.
                    view.Refresh(current, magnet);
                    Console.Error.WriteLine($"f{frame} magnet {view.Magnet} world {magnet.Transform.Position} port {view.Port} loose {view.LooseCubes.Count} score {play.Score} finger {finger.Position} down {finger.IsDown} drags {finger.Drags}");
                }
                if (strategy is not null)
                {
                    // The strategy must see positions left by the previous step, and its touches
                    // must be queued before the next.
                    view.Refresh(current, magnet);
                    strategy.Frame(view, finger);
                }
                host.Step();
            }
            if (Trace)
            {
                var left = new List<CubeDotController>();
                current.Generator.SceneObject.GetComponentsInChildren(left);
                Console.Error.WriteLine("left: " + string.Join(" ", left.Where(c => c.IsAlive).Select(c => $"({c.Transform.Position.X:0.0},{c.Transform.Position.Z:0.0})")));
            }
            return new Outcome(strategyName, stage, play.IsClear, limitSeconds, finger.Drags, play.Score, play.TargetScore);
        }
        finally
        {
            try
            {
                // An IOException here, including a folder that was never created, must not replace
                // the play's outcome.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Null until a loaded scene has a stage, is in the Game state and the model has a positive
    /// target score.
    /// </summary>
    private static MainGameScene? Playing(HeadlessHost host)
    {
        foreach (Scene scene in host.Runtime.Scenes.LoadedScenes)
        {
            if (scene.FindComponent<MainGameScene>() is { Stage: not null, State: GameState.Game } found && MainGameModel.Instance.Play.TargetScore > 0)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Takes the camera only from a scene that also holds the game scene component, so another
    /// loaded scene's camera is not picked.
    /// </summary>
    private static Camera? FindCamera(HeadlessHost host)
    {
        foreach (Scene scene in host.Runtime.Scenes.LoadedScenes)
        {
            if (scene.FindComponent<MainGameScene>() is not null && scene.FindComponent<Camera>() is { } camera)
            {
                return camera;
            }
        }
        return null;
    }
}
