/*
 * Prints one table line for each measurement, by running the game and a bare program in turns and
 * passing the medians to Row. Start-up and memory start new processes each round and read a figure
 * from the last line they print. The frame rows run the game inside this process and keep one bare
 * child alive per case, which gets the game's physics world as a text file and is then driven over
 * its standard input. The allocation row runs this same program again as a child and has no bare
 * side. Frames replaces process-wide settings for each case, so its cases cannot run at the same
 * time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Orvel.Coilfall;
using Orvel.Coilfall.App;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Coilfall.Bench;

/// <summary>
/// The game beside the bare libraries: for each row the project's figure, the bare program's
/// figure and their ratio, both sides measured in turns in the same run (at least five rounds,
/// medians), because the machine is shared and only a ratio taken in one run means anything.
/// The bare sides are programs of their own (bench/BareWindow, bench/BarePhysics, bench/BareMemory)
/// that use the same libraries and nothing of the game.
/// </summary>
public static class BareBenchmarks
{
    /// <summary>
    /// An odd number, so that the median is one of the measured values: the third of five.
    /// </summary>
    private const int Rounds = 5;

    public static void Run(TextWriter output, string[] rows)
    {
        // True when no rows were asked for, or when this one was. A name that matches no row
        // selects nothing.
        bool All(string row) => rows.Length == 0 || rows.Contains(row);
        output.WriteLine($"bare: project beside bare programs, {Rounds} rounds in turns, medians; {Environment.ProcessorCount} cores");
        output.WriteLine($"  {"row",-62} {"project",12} {"bare",12} {"ratio",7}");
        if (All("startup"))
        {
            StartUp(output);
        }
        if (All("frame"))
        {
            Frames(output);
        }
        if (All("alloc"))
        {
            WindowAllocation(output);
        }
        if (All("memory"))
        {
            PeakMemory(output);
        }
    }

    private static void Row(TextWriter output, string name, double project, double bare, string unit)
    {
        // A ratio above 1 means the project costs more: 6 ms against 4 ms prints 1.50x. A bare
        // figure of 0 stands for "no bare side" and prints dashes, which also avoids dividing by
        // zero.
        string ratio = bare > 0 ? (project / bare).ToString("0.00", CultureInfo.InvariantCulture) + "x" : "-";
        string bareText = bare > 0 ? $"{bare:0.000} {unit}" : "-";
        output.WriteLine($"  {name,-62} {project,9:0.000} {unit,-2} {bareText,12} {ratio,7}");
        // Shows each finished row at once, since the next one can take long to measure.
        output.Flush();
    }

    // ---- start-up -------------------------------------------------------------------------

    /// <summary>Process start to the first stage frame in the window, against a bare window's first frame.</summary>
    private static void StartUp(TextWriter output)
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        string game = ProgramPath(Path.Combine("src", "Coilfall"), "Coilfall");
        string bare = ProgramPath(Path.Combine("bench", "BareWindow"), "BareWindow");
        var project = new List<double>();
        var bareTimes = new List<double>();
        // One round of each first, uncounted: the first start after a build reads every file from disk.
        for (int round = -1; round < Rounds + 2; round++)
        {
            // A new data folder for each start, so nothing one run stored can speed up or change
            // the next. It can be deleted right after, because RunChild returns only when the game
            // has exited.
            string data = TempFolder("startup");
            JsonElement summary = LastJsonLine(RunChild(game, ["--frames", "8", "--data-dir", data], display.Name));
            Directory.Delete(data, recursive: true);
            double ms = summary.GetProperty("measured").GetProperty("firstStageMs").GetDouble();
            // The bare program's figure is the last line it prints. Trim removes the final line
            // break, which would otherwise leave an empty last piece.
            double bareMs = double.Parse(RunChild(bare, [], display.Name).Trim().Split('\n').Last(), CultureInfo.InvariantCulture);
            // Round -1 is the uncounted one. Rounds 0 to 6 remain, seven values for each side, and
            // the median is the fourth smallest.
            if (round >= 0)
            {
                project.Add(ms);
                bareTimes.Add(bareMs);
            }
        }
        Row(output, "start-up to the first stage frame, window (Xvfb)", Median(project), Median(bareTimes), "ms");
    }

    // ---- frames ---------------------------------------------------------------------------

    private sealed record FrameCase(string Name, int Side, float Size, float Offset, bool MultiThreaded, int Frames, bool Shipped = false);

    /// <summary>
    /// Side is the width of a square picture in pixels, so 32 asks for 32 x 32 = 1,024 of them; the
    /// shipped case ignores it and uses the content as it is. Frames is the length of one round and
    /// must be a multiple of 120: 360 is three periods of the drag, 600 is five.
    /// </summary>
    private static readonly FrameCase[] FrameCases =
    [
        new("headless frame, 1024 cubes, fields, port, drag, 1 thread", 32, 0.2f, 0.05f, false, 360),
        new("headless frame, 1024 cubes, fields, port, drag, threaded", 32, 0.2f, 0.05f, true, 360),
        new("small stage 8x8, 1 thread", 8, 0.2f, 0.05f, false, 600),
        new("small stage 16x16, 1 thread", 16, 0.2f, 0.05f, false, 600),
        new("shipped stage 50, 1 thread", 0, 0.2f, 0.05f, false, 600, Shipped: true),
        new("synthetic 64x64 (4096 cubes of 0.1), 1 thread", 64, 0.1f, 0.04f, false, 360),
    ];

    private static void Frames(TextWriter output)
    {
        // Remembered because each case points the engine elsewhere. It is the source for the
        // made-up content, the content of the shipped case and what the finally block puts back.
        string original = EnginePaths.ContentFolder;
        string bare = ProgramPath(Path.Combine("bench", "BarePhysics"), "BarePhysics");
        foreach (FrameCase c in FrameCases)
        {
            // 360 % 120 is 0 and passes; 400 would leave 40 and be refused before anything is set
            // up for the case.
            if (c.Frames % GameFrames.DragPeriodFrames != 0)
            {
                throw new InvalidOperationException($"{c.Name}: a round must be whole periods of the drag ({GameFrames.DragPeriodFrames} frames)");
            }
            string content = c.Shipped ? original : PictureContent(original, c.Side);
            string data = TempFolder("frame-data");
            // From here to the Reload the engine is pointed at this case's folders and settings.
            // All of it has to be in place before GameFrames starts the game.
            EnginePaths.ContentFolder = content;
            EnginePaths.DataFolder = data;
            KeyValueStore.Default = KeyValueStore.Open(data);
            // The pictures made for different sizes lie at the same asset path, so a cached one
            // from the case before could otherwise be shown instead.
            ContentAssets.ClearCache();
            AppResources.Override(GameConfig.ConfigName, string.Create(CultureInfo.InvariantCulture, $$"""
                { "Cube": { "Offset": {{c.Offset}}, "Size": {{c.Size}}, "EraseCountPerFrame": 5, "EraseDuration": 0.5 },
                  "Magnet": { "Speed": 1.0, "AngularSpeed": 1.0 }, "Stage": { "Count": 50 }, "Ad": { "InterstitialInterval": 1000000 } }
                """));
            // Makes the override above take effect; the finally block clears the override and
            // reloads again, so the next case does not inherit it.
            GameConfig.Reload();
            try
            {
                var game = new GameFrames(c.MultiThreaded);
                // Written after the constructor has settled the cubes and dragged for two periods,
                // and before the first measured round, so the bare program begins from the state
                // the game is about to be measured in.
                string sceneFile = Path.Combine(data, "scene.txt");
                File.WriteAllText(sceneFile, game.DescribeWorld());
                // Optional: when the variable names an existing folder, each case's scene is kept
                // there under its side and threading mode.
                if (Environment.GetEnvironmentVariable("COILFALL_BENCH_KEEP_SCENE") is { Length: > 0 } keep)
                {
                    File.Copy(sceneFile, Path.Combine(keep, $"scene-{c.Side}-{c.MultiThreaded}.txt"), overwrite: true);
                }
                using var child = new BareChild(bare, sceneFile, c.MultiThreaded);
                child.Frames(c.Frames); // warm-up of the bare side
                var project = new List<double>();
                var bareTimes = new List<double>();
                for (int round = 0; round < Rounds; round++)
                {
                    // Within a round both sides run the same number of frames, one after the
                    // other. While the game runs, the child has no request to work on.
                    project.Add(game.MedianFrameMs(c.Frames));
                    bareTimes.Add(child.Frames(c.Frames));
                }
                // The cube count is read while this case's game is still loaded, as it comes from
                // the game's shared model.
                Row(output, c.Name + $" ({GameFrames.Cubes} cubes)", Median(project), Median(bareTimes), "ms");
                game.Stop();
            }
            finally
            {
                AppResources.ClearOverride(GameConfig.ConfigName);
                GameConfig.Reload();
                EnginePaths.ContentFolder = original;
                ContentAssets.ClearCache();
            }
        }
    }

    /// <summary>The main game scene on a headless host playing stage 50, with a finger dragging back and forth.</summary>
    private sealed class GameFrames
    {
        private readonly HeadlessHost host;
        private readonly MainGameScene scene;
        /// <summary>
        /// Where the finger goes down. Frame changes only X, so the drag is purely horizontal.
        /// </summary>
        private Vector2 finger = new(270, 400);
        /// <summary>
        /// Counts on through the constructor and every round. Since those are whole periods, 240
        /// frames and then multiples of 120, each round starts the sine at the same phase.
        /// </summary>
        private int frame;

        public GameFrames(bool multiThreaded)
        {
            host = HeadlessHost.Start();
            PhysicsWorld.Of(host.Runtime).MultiThreaded = multiThreaded;
            GameApplication.Start(host.Runtime, CommandLine.Parse(["--headless", "--frames", "1", "--stage", "50"]));
            // The scene and its stage are there only after some steps, so the host is stepped
            // until FindScene finds them; the next line depends on it.
            host.StepUntil(() => FindScene(host)?.Stage is not null, 600);
            scene = FindScene(host)!;
            // Set a second time once the stage is loaded, so the requested mode holds for the
            // measured steps even if starting the game changed it.
            PhysicsWorld.Of(host.Runtime).MultiThreaded = multiThreaded;
            host.StepSeconds(3); // the cubes settle and the first steps' compilation is paid
            TouchInput.Inject.PointerDown(finger);
            // Two periods of the drag, the magnet's pose kept after each frame: the bare program
            // moves its magnet along the same path, turning as it turns, so both push the same cubes.
            JitterBody? magnet = PlayerBody();
            for (int i = 0; i < PathFrames; i++)
            {
                Frame();
                // Without a player body nothing is recorded, and the scene file then has no path
                // lines.
                if (magnet is not null)
                {
                    path.Add((magnet.Position, magnet.Orientation));
                }
            }
        }

        /// <summary>
        /// The finger's sine repeats every this many frames (100 physics steps at 50 Hz). Every round
        /// of every case is a whole number of periods, so both sides measure the same part of the drag.
        /// </summary>
        public const int DragPeriodFrames = 120;

        /// <summary>Two periods of the drag.</summary>
        private const int PathFrames = 2 * DragPeriodFrames;

        /// <summary>
        /// One pose for each of the constructor's 240 frames, in order. Measured frames add
        /// nothing, so the scene file's path stays two periods long.
        /// </summary>
        private readonly List<(Jitter2.LinearMath.JVector Position, Jitter2.LinearMath.JQuaternion Orientation)> path = new();

        /// <summary>The body of the player's magnet, whose pose the drag sets.</summary>
        private JitterBody? PlayerBody()
        {
            MagnetController? player = scene.PlayerMagnet;
            // A body leads back to its game object through its Tag, so the magnet's body is the
            // one whose owner shares the player's transform. The result is null when there is no
            // player or no such body.
            foreach (JitterBody body in PhysicsWorld.Of(host.Runtime).World.RigidBodies)
            {
                if (player is not null && body.Tag is PhysicsBody owner && owner.Transform == player.Transform)
                {
                    return body;
                }
            }
            return null;
        }

        /// <summary>
        /// Static because it asks the game's single model instance, not this object; it describes
        /// whichever stage is loaded now.
        /// </summary>
        public static int Cubes => MainGameModel.Instance.Dots.Length;

        private void Frame()
        {
            // X swings between 150 and 390: frame 0 gives 270, frame 30 gives 390, frame 60 gives
            // 270 again and frame 90 gives 150.
            finger.X = 270 + 120 * MathF.Sin(frame++ * (MathF.Tau / DragPeriodFrames));
            // Injected before the step so that this very frame handles the new position.
            TouchInput.Inject.PointerMove(finger);
            host.Step();
        }

        /// <summary>
        /// No warm-up, because the constructor has already run the game in, and uncounted frames
        /// could shift the phase of the drag between rounds.
        /// </summary>
        public double MedianFrameMs(int frames) => Measure.MedianMilliseconds(Frame, frames, warmup: 0);

        /// <summary>
        /// Lifts the finger that the constructor put down. Touch input is static, so the press
        /// would otherwise outlast this game and reach the next case.
        /// </summary>
        public void Stop() => TouchInput.Inject.PointerUp(finger);

        /// <summary>The physics world as the bare program reads it: settings, bodies and shapes, fields, port.</summary>
        public string DescribeWorld()
        {
            PhysicsWorld physics = PhysicsWorld.Of(host.Runtime);
            Jitter2.World world = physics.World;
            var text = new StringBuilder();
            // "R" with the invariant culture writes a float so that it reads back as exactly the
            // same value, with a point whatever the machine's language.
            string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
            text.AppendLine(CultureInfo.InvariantCulture, $"world {F(GameTimeStep())} {F(world.Gravity.X)} {F(world.Gravity.Y)} {F(world.Gravity.Z)} {(world.AllowDeactivation ? 1 : 0)} {(world.SolveMode == Jitter2.SolveMode.Deterministic ? 1 : 0)} {world.SubstepCount} {world.SolverIterations.solver} {world.SolverIterations.relaxation}");
            MagnetController? player = scene.PlayerMagnet;
            // Gives the number of the magnet's body in the file, so that field lines can refer to
            // it.
            var index = new Dictionary<Transform, int>();
            int count = 0;
            foreach (JitterBody body in world.RigidBodies)
            {
                // A body without shapes, or one not owned by a PhysicsBody, is left out and takes
                // no number. If the second of three is skipped, the third is number 1, in step
                // with the body lines written.
                if (body.Shapes.Count == 0 || body.Tag is not PhysicsBody owner)
                {
                    continue;
                }
                SceneObject obj = owner.Transform.SceneObject;
                // The magnet id of a living cube. Anything else, an erased cube included, gets -1.
                int family = obj.GetComponent<CubeDotController>() is { } cube && cube.IsAlive ? cube.MagnetId : -1;
                // True for the magnet itself and for bodies on objects below it.
                bool isPlayer = player is not null && IsUnder(obj.Transform, player.Transform);
                string motion = body.MotionType switch { MotionType.Static => "static", MotionType.Kinematic => "kinematic", _ => "dynamic" };
                (float linear, float angular) = body.Damping;
                text.AppendLine(CultureInfo.InvariantCulture,
                    $"body {motion} {F(body.Position.X)} {F(body.Position.Y)} {F(body.Position.Z)} {F(body.Orientation.X)} {F(body.Orientation.Y)} {F(body.Orientation.Z)} {F(body.Orientation.W)} {F(body.Mass)} {F(body.Friction)} {F(body.Restitution)} {F(linear)} {F(angular)} {(body.AffectedByGravity ? 1 : 0)} {(body.AllowedMotion == MotionAxes.Linear ? 1 : 0)} {family} {(isPlayer ? 1 : 0)}");
                foreach (RigidBodyShape shape in body.Shapes)
                {
                    Jitter2.LinearMath.JVector offset = default;
                    RigidBodyShape inner = shape;
                    // A shape that sits away from its body's centre comes wrapped. The wrapper
                    // gives the offset and the inner shape the size; an unwrapped shape gets
                    // offset 0 0 0.
                    if (shape is TransformedShape moved)
                    {
                        offset = moved.Translation;
                        inner = moved.OriginalShape;
                    }
                    string o = $"{F(offset.X)} {F(offset.Y)} {F(offset.Z)}";
                    text.AppendLine(inner switch
                    {
                        BoxShape box => $"box {F(box.Size.X)} {F(box.Size.Y)} {F(box.Size.Z)} {o}",
                        SphereShape sphere => $"sphere {F(sphere.Radius)} {o}",
                        _ => "# other shape",
                    });
                }
                // The isPlayer test also holds for bodies below the magnet, so the component check
                // picks out the object that carries the controller itself. Only that one may be
                // the target of a riding field.
                if (isPlayer && obj.GetComponent<MagnetController>() is not null)
                {
                    index[owner.Transform] = count;
                }
                count++;
            }
            // One list serves every root object. It is emptied after each, so no electrode is
            // carried over and written twice.
            var electrodes = new List<MagnetElectrode>();
            foreach (Scene s in host.Runtime.Scenes.LoadedScenes)
            {
                foreach (SceneObject root in s.RootObjects)
                {
                    root.GetComponentsInChildren(electrodes);
                    foreach (MagnetElectrode e in electrodes)
                    {
                        // Radii are stored unscaled, so they are multiplied by the object's world
                        // scale: radius 2 at scale 0.5 is written as 1. Only X is read, which
                        // takes the scale to be the same on all axes.
                        float scale = e.Transform.LossyScale.X;
                        Vector3 centre = e.Transform.Position;
                        // -1 marks a field that stands still, with its centre in world
                        // coordinates. Otherwise this is the number of the body it moves with, and
                        // the centre is relative to that body.
                        int rides = -1;
                        if (player is not null && IsUnder(e.Transform, player.Transform) && index.TryGetValue(player.Transform, out int at) && PlayerBody() is { } magnet)
                        {
                            // A field that rides on the magnet is given in the magnet's own axes, so it turns with it.
                            rides = at;
                            // Subtracts the magnet's position, then undoes its rotation. With the
                            // magnet at (1, 0, 0) turned 90 degrees about Z, a field at (1, 2, 0)
                            // has offset (0, 2, 0) and local centre (2, 0, 0).
                            Vector3 offset = centre - player.Transform.Position;
                            Jitter2.LinearMath.JVector local = Jitter2.LinearMath.JVector.ConjugatedTransform(new Jitter2.LinearMath.JVector(offset.X, offset.Y, offset.Z), magnet.Orientation);
                            centre = new Vector3(local.X, local.Y, local.Z);
                        }
                        text.AppendLine($"field {rides} {F(centre.X)} {F(centre.Y)} {F(centre.Z)} {F(e.Radius * scale)} {F(e.Power)} {e.MagnetId}");
                    }
                    electrodes.Clear();
                    // Writes at most one port for each root object, and only if the port object
                    // itself carries a sphere collider, whose scaled radius gives its size.
                    if (root.GetComponentInChildren<SuctionPortController>() is { } port && port.GetComponent<SphereCollider>() is { } volume)
                    {
                        Vector3 p = volume.Transform.Position;
                        text.AppendLine($"port {F(p.X)} {F(p.Y)} {F(p.Z)} {F(volume.Radius * volume.Transform.LossyScale.X)}");
                    }
                }
            }
            // One line per recorded frame in the order played, position first and then the
            // quaternion as X, Y, Z, W.
            foreach ((Jitter2.LinearMath.JVector at, Jitter2.LinearMath.JQuaternion turn) in path)
            {
                text.AppendLine($"path {F(at.X)} {F(at.Y)} {F(at.Z)} {F(turn.X)} {F(turn.Y)} {F(turn.Z)} {F(turn.W)}");
            }
            return text.ToString();
        }

        private static bool IsUnder(Transform t, Transform ancestor)
        {
            // Climbs through the parents and stops at the root. A transform counts as being under
            // itself.
            for (Transform? at = t; at is not null; at = at.Parent)
            {
                if (at == ancestor)
                {
                    return true;
                }
            }
            return false;
        }

        private static float GameTimeStep() => Coilfall.Engine.Loop.GameTime.FixedDeltaTime;
    }

    /// <summary>The bare physics program, kept running between rounds and told how many frames to run.</summary>
    private sealed class BareChild : IDisposable
    {
        private readonly Process process;

        public BareChild(string program, string sceneFile, bool multiThreaded)
        {
            // Standard input and output carry the requests and answers. The error stream is not
            // redirected, so messages go straight to the console and no unread pipe can fill.
            var start = new ProcessStartInfo(program) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(sceneFile);
            if (!multiThreaded)
            {
                start.ArgumentList.Add("--single-threaded");
            }
            process = Process.Start(start)!;
        }

        public double Frames(int n)
        {
            // One line out, one line back: "frames 360" is answered by a single number of
            // milliseconds. The request has to be flushed before the blocking read, or each
            // process would wait for the other. A null line means that the child has closed its
            // output.
            process.StandardInput.WriteLine($"frames {n}");
            process.StandardInput.Flush();
            string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the bare physics program stopped");
            return double.Parse(line, CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            // Asks the child to end by itself, first with the command and then with the end of its
            // input, and allows it up to ten seconds.
            process.StandardInput.WriteLine("quit");
            process.StandardInput.Close();
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    /// <summary>A copy of the content whose stage 50 shows a full square picture of <paramref name="side"/> pixels.</summary>
    private static string PictureContent(string source, int side)
    {
        // Works on a copy so that the shipped content stays untouched. Directories are made first,
        // since File.Copy does not create them.
        string copy = TempFolder($"content-{side}");
        foreach (string dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(copy, Path.GetRelativePath(source, dir)));
        }
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(copy, Path.GetRelativePath(source, file)), overwrite: true);
        }
        var pixels = new Color32[side * side];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Every pixel is opaque, with a colour that depends on its place. The byte casts wrap
            // round instead of clamping: at i = 40 red is 280 - 256 = 24, and in column 40 of a
            // 64-wide picture green is 255 - 320 = -65, which becomes 191.
            pixels[i] = new Color32((byte)(i * 7), (byte)(255 - i % side * 8), (byte)(i / side * 8), 255);
        }
        // The picture and its description replace the copied files for stage 50. The JSON points
        // at the new PNG, so the two paths must stay in step.
        Texture2D.FromPixels(side, side, pixels).SavePng(Path.Combine(copy, "Stage", "Pictures", "Stage050.png"));
        File.WriteAllText(Path.Combine(copy, "Stage", "Pictures", "Stage050.json"), """{ "Texture": { "$asset": "Stage/Pictures/Stage050.png" } }""");
        return copy;
    }

    // ---- allocation in the window -----------------------------------------------------------

    /// <summary>Bytes allocated on the main thread per window frame, the game playing the 1024-cube stage.</summary>
    private static void WindowAllocation(TextWriter output)
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        // The measurement needs a process of its own, as DISPLAY is given to it at its start and
        // it changes process-wide engine settings. If this process is the dotnet host, the
        // assembly's path has to come first among the arguments; a native launcher needs only the
        // command word.
        string self = Environment.ProcessPath!;
        string[] args = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? [typeof(BareBenchmarks).Assembly.Location, "window-alloc-child"]
            : ["window-alloc-child"];
        string text = RunChild(self, args, display.Name);
        double bytes = double.Parse(text.Trim().Split('\n').Last(), CultureInfo.InvariantCulture);
        // There is no bare program for this row, so 0 is passed and Row prints dashes for it.
        Row(output, "allocation per frame, window (bytes, main thread)", bytes, 0, "B");
    }

    /// <summary>Runs in the child: the game's window on the 1024-cube stage; prints bytes per frame from frame 200 to 450.</summary>
    public static void WindowAllocationChild()
    {
        string original = EnginePaths.ContentFolder;
        string content = PictureContent(original, 32);
        string data = TempFolder("alloc-data");
        // The same preparation as in Frames, but nothing is put back, since the process ends after
        // this one run.
        EnginePaths.ContentFolder = content;
        EnginePaths.DataFolder = data;
        KeyValueStore.Default = KeyValueStore.Open(data);
        var runtime = Coilfall.Engine.EngineRuntime.Start();
        GameApplication.Start(runtime, CommandLine.Parse(["--frames", "500", "--stage", "50"]));
        long frame = 0;
        long before = 0;
        long after = 0;
        WindowHost.Run(runtime, new WindowOptions
        {
            Width = Screen.DefaultWidth,
            Height = Screen.DefaultHeight,
            MaxFrames = 500,
            NoFrameCap = true,
            StopWhen = () =>
            {
                // Used as a hook that counts its own calls. It returns false each time, so the run
                // is ended by MaxFrames and not by this callback.
                frame++;
                // The first 200 frames, with loading and compilation, stay out of the figure. The
                // counter is the running total for the calling thread and does not fall when
                // garbage is collected, so the difference is what 250 frames allocated.
                if (frame == 200)
                {
                    before = GC.GetAllocatedBytesForCurrentThread();
                }
                if (frame == 450)
                {
                    after = GC.GetAllocatedBytesForCurrentThread();
                }
                return false;
            },
        });
        // 10,000 bytes over the 250 frames print as 40.0; the divisor is a double so that
        // fractions survive. The parent reads the last line of output, so nothing may be printed
        // after it.
        Console.WriteLine(((after - before) / 250.0).ToString("0.0", CultureInfo.InvariantCulture));
    }

    // ---- peak memory ------------------------------------------------------------------------

    /// <summary>Peak resident set of a 20,000-frame headless autoplay, against the runtime with Jitter2 and 1024 boxes.</summary>
    private static void PeakMemory(TextWriter output)
    {
        string game = ProgramPath(Path.Combine("src", "Coilfall"), "Coilfall");
        string bare = ProgramPath(Path.Combine("bench", "BareMemory"), "BareMemory");
        var project = new List<double>();
        var bareMb = new List<double>();
        // A process's peak memory can only rise, so every round needs a new process on both sides.
        for (int round = 0; round < Rounds; round++)
        {
            string data = TempFolder("memory");
            string result = RunChild(game, ["--headless", "--frames", "20000", "--autoplay", "--data-dir", data], null);
            Directory.Delete(data, recursive: true);
            project.Add(LastJsonLine(result).GetProperty("measured").GetProperty("peakMemoryMb").GetDouble());
            bareMb.Add(double.Parse(RunChild(bare, ["20000"], null).Trim().Split('\n').Last(), CultureInfo.InvariantCulture));
        }
        Row(output, "peak RSS, 20,000-frame headless autoplay (MiB)", Median(project), Median(bareMb), "Mi");
    }

    // ---- helpers ----------------------------------------------------------------------------

    private static MainGameScene? FindScene(HeadlessHost host)
    {
        // Returns null while no loaded scene holds the component, which is what the GameFrames
        // constructor waits on.
        foreach (Scene scene in host.Runtime.Scenes.LoadedScenes)
        {
            if (scene.FindComponent<MainGameScene>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its order. An even count gives the upper middle
        // value, and an empty list throws.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static string TempFolder(string what)
    {
        // The process id and GUID keep runs and rounds apart. The folder exists when the path is
        // returned.
        string path = Path.Combine(Path.GetTempPath(), $"coilfall-bare-{what}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the program's output folder until it meets the solution file.
        // GetDirectoryName returns null above the file system's root, which ends the search.
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Coilfall.sln")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException("the repository's root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The built program of a project, in the configuration this benchmark was built in (the game as its run command builds it).</summary>
    private static string ProgramPath(string project, string name)
    {
        // Reads the configuration stamped into this assembly, with Release when there is none, so
        // that the programs compared come from the same kind of build. In Debug, BareWindow is
        // expected at bench/BareWindow/bin/Debug/net10.0/BareWindow below the root.
        string configuration = typeof(BareBenchmarks).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyConfigurationAttribute), false)
            .OfType<System.Reflection.AssemblyConfigurationAttribute>().FirstOrDefault()?.Configuration ?? "Release";
        string path = Path.Combine(RepositoryRoot(), project, "bin", configuration, "net10.0", name);
        return File.Exists(path) ? path : throw new FileNotFoundException("build it first: " + path);
    }

    private static string RunChild(string program, string[] args, string? display)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        using Process process = Process.Start(start)!;
        // The error stream is read in the background while standard output is read to its end.
        // Reading one after the other could hang: a child blocked on a full error pipe would never
        // close its output.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // A failed child must not yield a figure, so its exit code and error text are thrown. With
        // success the error text is dropped.
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} exited {process.ExitCode}: {error.Result}");
        }
        return stdout;
    }

    /// <summary>
    /// Lines before the last may be ordinary output and are ignored. The clone does not depend on
    /// the JsonDocument it was parsed from.
    /// </summary>
    private static JsonElement LastJsonLine(string stdout) =>
        JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last()).RootElement.Clone();

    /// <summary>An X server of our own for the window rows, so both sides see the same display.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        /// <summary>
        /// Null when a display that was already there is being used; Dispose then leaves it
        /// running.
        /// </summary>
        private readonly Process? server;

        private VirtualDisplay(string name, Process? server)
        {
            Name = name;
            this.server = server;
        }

        public string Name { get; }

        public static VirtualDisplay Start()
        {
            // If DISPLAY is already set and not empty, that display is used and no server is
            // started.
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
            {
                return new VirtualDisplay(existing, null);
            }
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // "-displayfd 1" lets Xvfb choose a free display number and write it to its standard
            // output once it is ready. The ReadLine below thus both waits for the server and
            // learns its name: "99" becomes ":99".
            foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }
            Process server = Process.Start(start)!;
            _ = server.StandardError.ReadToEndAsync();
            string? number = server.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number))
            {
                // No number came, so the server is of no use; it is ended here because no
                // VirtualDisplay will exist to dispose of it.
                server.Kill();
                throw new InvalidOperationException("Xvfb did not start");
            }
            return new VirtualDisplay(":" + number.Trim(), server);
        }

        public void Dispose()
        {
            if (server is not null)
            {
                server.Kill();
                server.WaitForExit();
                server.Dispose();
            }
        }
    }
}
