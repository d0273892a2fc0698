/*
 * Compares the engine's frame time with a hand-written raylib loop over the same grid of cubes,
 * without and with multisampling. Run alternates BareMedian and EngineMedian and prints the lowest
 * median of each, their ratio and the highest allocation figure. EngineMedian builds a stage and
 * lets a FrameRecorder component collect stamps while WindowHost runs; BareMedian opens its own
 * window and times its loop directly. Both take cube positions and colours from CubePosition and
 * PictureColor, so a change there reaches both sides.
 */
using System.Diagnostics;
using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Raylib_cs;
using Color = Coilfall.Engine.Mathematics.Color;

namespace Coilfall.Bench;

/// <summary>
/// A 32 × 32 stage in the window, uncapped: median frame time through the window host (the
/// whole engine frame: loop, collection, drawing, present) beside a bare raylib loop that draws
/// the same 1024 cubes and board with one instanced call, and bytes allocated per engine frame.
/// Needs a display: run under xvfb-run when there is none, with -noreset, because the benchmark
/// opens several windows in turn and Xvfb otherwise restarts (refusing connections for a moment)
/// each time the last window closes.
/// </summary>
public static class DrawBenchmarks
{
    private const int Warmup = 120;
    private const int Samples = 400;
    private const int Rounds = 3;
    private const float Pitch = 0.22f;
    private const float CubeSize = 0.2f;

    public static void Run(TextWriter output, string[] args)
    {
        // Only the DISPLAY variable is looked at; when it is unset or empty, no window is opened.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("draw: skipped, no display (run: xvfb-run -a -s \"-screen 0 1280x1024x24 -noreset\" dotnet run -c Release --project bench -- draw)");
            return;
        }
        foreach (bool msaa in new[] { false, true })
        {
            // Other work on the machine disturbs software rendering: alternate the two loops and
            // keep each one's best median.
            var bare = new List<double>();
            var engine = new List<double>();
            double bytes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                bare.Add(BareMedian(msaa));
                (double median, double allocated) = EngineMedian(msaa);
                engine.Add(median);
                bytes = Math.Max(bytes, allocated);
            }
            output.WriteLine($"draw: 1024 cubes + board + extras, 540x960, msaa {(msaa ? "4x" : "off")}: " +
                $"window host median {engine.Min():0.000} ms per frame, bare raylib median {bare.Min():0.000} ms, " +
                $"ratio {engine.Min() / bare.Min():0.00}, {bytes:0} bytes allocated per frame " +
                $"(medians per round: host {string.Join(" ", engine.Select(x => x.ToString("0.00")))}; bare {string.Join(" ", bare.Select(x => x.ToString("0.00")))})");
        }
    }

    /// <summary>
    /// Splits the grid into four 16 × 16 quarters by colour: row 20, column 3 gives (true, false),
    /// the blue (50, 90, 235).
    /// </summary>
    private static Color32 PictureColor(int row, int column) =>
        (column < 16, row < 16) switch
        {
            (true, true) => new Color32(230, 50, 50, 255),
            (false, true) => new Color32(50, 200, 70, 255),
            (true, false) => new Color32(50, 90, 235, 255),
            _ => new Color32(245, 215, 50, 255),
        };

    /// <summary>
    /// Column 0 lies at x = -3.52 and column 31 at 3.30. A y of half the cube size puts the
    /// undersides at height 0, level with the board.
    /// </summary>
    private static Vector3 CubePosition(int row, int column) => new(Pitch * (column - 16), CubeSize * 0.5f, Pitch * (row - 16));

    private static (double Median, double BytesPerFrame) EngineMedian(bool msaa)
    {
        // The order matters: the stage goes into the runtime just started, and the recorder needs
        // its arrays before the window loop begins.
        EngineRuntime runtime = EngineRuntime.Start();
        BuildStage();
        FrameRecorder recorder = new SceneObject("Recorder").AddComponent<FrameRecorder>();
        recorder.Prepare(Warmup + Samples + 2);
        // Uncapped like the bare loop, since a cap would be measured instead of the work. The
        // frame limit is 120 + 400 + 2 = 522, the same number the recorder has room for.
        WindowHost.Run(runtime, new WindowOptions { NoFrameCap = true, MaxFrames = Warmup + Samples + 2, Multisampling = msaa, Resizable = false });
        return recorder.Result(Warmup);
    }

    private static void BuildStage()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 10f, -9f);
        // Forward is the target (0, 0, 0.2) minus the position, giving (0, -10, 9.2). BareMedian's
        // camera uses the same two points, so change both together.
        cameraObject.Transform.Forward = new Vector3(0f, 0f, 0.2f) - cameraObject.Transform.Position;
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.12f, 0.2f, 1f);

        var board = new SceneObject("Board");
        board.Transform.LocalScale = new Vector3(0.8f, 1f, 1.1f);
        MeshRenderer boardRenderer = board.AddComponent<MeshRenderer>();
        boardRenderer.Mesh = MeshKind.Plane;
        boardRenderer.Color = new Color(0.55f, 0.58f, 0.62f, 1f);

        var picture = new SceneObject("Picture");
        for (int row = 0; row < 32; row++)
        {
            for (int column = 0; column < 32; column++)
            {
                var cube = new SceneObject("Cube");
                cube.Transform.SetParent(picture.Transform, false);
                cube.Transform.LocalPosition = CubePosition(row, column);
                cube.Transform.LocalScale = new Vector3(CubeSize);
                cube.AddComponent<MeshRenderer>().Material.SetColor("_Color", PictureColor(row, column));
            }
        }

        // From here on come extras that the bare loop does not draw, so their cost falls on the
        // host's side of the ratio.
        var field = new SceneObject("Field");
        field.Transform.Position = new Vector3(-1.6f, 0.25f, -4.3f);
        field.Transform.LocalScale = new Vector3(0.24f);
        MeshRenderer fieldRenderer = field.AddComponent<MeshRenderer>();
        fieldRenderer.Mesh = MeshKind.Plane;
        fieldRenderer.Shader = "ElectrodeField";
        fieldRenderer.Material.SetFloat("_Radius", 0.4f);
        fieldRenderer.Material.SetFloat("_Alpha", 0.8f);

        var magnet = new SceneObject("Magnet");
        magnet.Transform.Position = new Vector3(-1.6f, 0.3f, -4.3f);
        magnet.Transform.LocalScale = new Vector3(0.6f);
        magnet.AddComponent<MeshRenderer>().Mesh = MeshKind.Sphere;

        var port = new SceneObject("Port");
        port.Transform.Position = new Vector3(2f, 0.05f, 4f);
        port.Transform.LocalScale = new Vector3(1f, 0.1f, 1f);
        port.AddComponent<MeshRenderer>().Mesh = MeshKind.Sphere;

        var burst = new SceneObject("Burst");
        burst.Transform.Position = new Vector3(2f, 0.3f, -4.3f);
        BurstEffect effect = burst.AddComponent<BurstEffect>();
        effect.Lifetime = 1000f;
        effect.RingShader = "ElectrodeField";
    }

    /// <summary>The same cubes and board drawn by a plain raylib loop with one instanced call and the same shader.</summary>
    private static unsafe double BareMedian(bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Has to come before InitWindow, because multisampling is chosen when the window's
        // graphics context is created.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(540, 960, "bare");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("could not open a window (under Xvfb, start the server with -noreset)");
        }
        Raylib.SetTargetFPS(0);
        Shader shader = Raylib.LoadShader(EnginePaths.ContentPath("Shaders/LitInstanced.vs"), EnginePaths.ContentPath("Shaders/LitInstanced.fs"));
        // DrawMeshInstanced takes the per-instance matrix attribute from the MatrixModel slot, so
        // instanceTransform has to be registered there.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        int colorAttribute = Raylib.GetShaderLocationAttrib(shader, "instanceColor");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)), ShaderUniformDataType.Vec3);
        Mesh cube = Raylib.GenMeshCube(1, 1, 1);
        Mesh plane = Raylib.GenMeshPlane(10, 10, 1, 1);
        Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        var transforms = new Matrix4x4[1024];
        var colors = new Color32[1024];
        for (int i = 0; i < 1024; i++)
        {
            int row = i / 32;
            int column = i % 32;
            // Mirror x here, as the engine's projection does, so both draw the same picture.
            Vector3 p = CubePosition(row, column);
            // Scaling comes first so that it does not shrink the offset. System.Numerics keeps the
            // translation in the fourth row and raylib in the fourth column, hence the transpose.
            // Row 0, column 0 ends up at (3.52, 0.1, -3.52).
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(CubeSize) * Matrix4x4.CreateTranslation(-p.X, p.Y, p.Z));
            colors[i] = PictureColor(row, column);
        }
        uint cubeColors = AttachColors(cube, colorAttribute, colors);
        uint planeColors = AttachColors(plane, colorAttribute, new[] { new Color32(140, 148, 158, 255) });
        var boardTransform = new[] { Matrix4x4.Transpose(Matrix4x4.CreateScale(0.8f, 1f, 1.1f)) };
        var camera = new Camera3D(new Vector3(0, 10, -9), new Vector3(0, 0, 0.2f), Vector3.UnitY, 60f, CameraProjection.Perspective);

        var times = new double[Samples];
        long last = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < Warmup + Samples; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(26, 31, 51, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawMeshInstanced(plane, material, boardTransform, 1);
            Raylib.DrawMeshInstanced(cube, material, transforms, 1024);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            // Taken after EndDrawing, so an interval covers a whole frame including the buffer
            // swap. Frame 120 fills times[0] and frame 519 fills times[399]; earlier frames only
            // move last forward.
            long now = Stopwatch.GetTimestamp();
            if (frame >= Warmup)
            {
                times[frame - Warmup] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            }
            last = now;
        }

        // The colour buffers were attached by hand and UnloadMesh does not free them. All
        // unloading has to happen before CloseWindow, which ends the graphics context.
        Rlgl.UnloadVertexBuffer(cubeColors);
        Rlgl.UnloadVertexBuffer(planeColors);
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        Array.Sort(times);
        return times[Samples / 2];
    }

    /// <summary>
    /// Adds a per-instance colour stream to a mesh and returns the buffer id, which the caller must
    /// unload. The vertex array is bound first because it stores the attribute settings. Pass one
    /// colour per instance drawn.
    /// </summary>
    private static unsafe uint AttachColors(Mesh mesh, int attribute, Color32[] colors)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        uint buffer;
        fixed (Color32* data = colors)
        {
            // A colour takes 4 bytes, so 1024 cubes upload 4096. The buffer stays bound
            // afterwards, which the attribute set-up below relies on.
            buffer = Rlgl.LoadVertexBuffer(data, colors.Length * 4, false);
        }
        Rlgl.EnableVertexAttribute((uint)attribute);
        // Four normalised bytes per colour, so 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute((uint)attribute, 4, Rlgl.UNSIGNED_BYTE, true, 4, 0);
        // A divisor of 1 advances one colour per instance; with the default of 0 it would advance
        // per vertex.
        Rlgl.SetVertexAttributeDivisor((uint)attribute, 1);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        return buffer;
    }

    /// <summary>Notes the time and the thread's allocation count at every frame, into arrays made beforehand.</summary>
    private sealed class FrameRecorder : Component
    {
        private long[] stamps = Array.Empty<long>();
        private long[] allocated = Array.Empty<long>();
        private int count;

        public void Prepare(int frames)
        {
            // Allocating here, before the window loop, keeps the recorder's own arrays out of the
            // bytes it measures.
            stamps = new long[frames];
            allocated = new long[frames];
        }

        protected internal override void Update()
        {
            // Frames beyond the prepared number are ignored, and nothing is recorded before
            // Prepare because the arrays are empty.
            if (count < stamps.Length)
            {
                stamps[count] = Stopwatch.GetTimestamp();
                // This is a running total for the current thread, so only differences between
                // entries are useful, and allocations on other threads do not show.
                allocated[count] = GC.GetAllocatedBytesForCurrentThread();
                count++;
            }
        }

        public (double Median, double BytesPerFrame) Result(int skip)
        {
            // n intervals need n + 1 stamps, from index skip to count - 1. With 522 stamps and a
            // skip of 120, n is 401 and the median sits at index 200. At least skip + 2 frames
            // must have been recorded.
            int n = count - skip - 1;
            var times = new double[n];
            for (int i = 0; i < n; i++)
            {
                times[i] = Stopwatch.GetElapsedTime(stamps[skip + i], stamps[skip + i + 1]).TotalMilliseconds;
            }
            Array.Sort(times);
            // A mean, unlike the time: the growth between the first kept frame and the last,
            // divided by the intervals between them.
            double bytes = (allocated[count - 1] - allocated[skip]) / (double)(count - 1 - skip);
            return (times[n / 2], bytes);
        }
    }
}
