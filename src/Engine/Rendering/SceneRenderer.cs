using System.Numerics;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Platform;
using Raylib_cs;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// Draws the collected scene in the open window with raylib: per camera, the opaque instance
/// batches (one instanced call per mesh kind, colour per instance, one directional light), then
/// the custom-shader draws, farthest first, alpha-blended and without depth writes. Owns every GPU
/// resource it makes; create it after the window opens and dispose it before the window closes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Shader address of the instanced plain lit colour.</summary>
    public const string LitShaderName = "LitInstanced";

    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>Direction the light travels: down, away from the viewer and a little to the right.</summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private readonly RenderCollector collector = new();
    private readonly Mesh[] instancedMeshes;
    private readonly Mesh[] singleMeshes;
    private readonly uint[] colorBuffers;
    private readonly int[] colorCapacity;
    private readonly ShaderProgram lit;
    private readonly int colorAttribute;
    private readonly Dictionary<string, ShaderProgram?> programs = new(StringComparer.Ordinal);
    private readonly Raylib_cs.Material litMaterial;
    private readonly Raylib_cs.Material singleMaterial;
    private readonly Shader defaultShader;
    private readonly List<Camera> cameraOrder = new();
    private bool disposed;

    public SceneRenderer()
    {
        int kinds = Enum.GetValues<MeshKind>().Length;
        instancedMeshes = new Mesh[kinds];
        singleMeshes = new Mesh[kinds];
        colorBuffers = new uint[kinds];
        colorCapacity = new int[kinds];
        for (int k = 0; k < kinds; k++)
        {
            // Instanced meshes carry extra per-instance attributes in their vertex array, so single
            // draws with other shaders use their own copy.
            instancedMeshes[k] = MakeMesh((MeshKind)k);
            singleMeshes[k] = MakeMesh((MeshKind)k);
        }

        lit = LoadProgram(LitShaderName) ?? throw new InvalidOperationException($"the shader {LitShaderName} is missing or does not compile (content/Shaders)");
        Shader shader = lit.Shader;
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        colorAttribute = Raylib.GetShaderLocationAttrib(shader, "instanceColor");
        if (shader.Locs[(int)ShaderLocationIndex.MatrixModel] < 0 || colorAttribute < 0)
        {
            throw new InvalidOperationException($"{LitShaderName} lacks the instanceTransform / instanceColor attributes");
        }
        for (int k = 0; k < kinds; k++)
        {
            EnsureColorBuffer(k, k == (int)MeshKind.Cube ? 1024 : 64);
        }

        litMaterial = Raylib.LoadMaterialDefault();
        defaultShader = litMaterial.Shader;
        litMaterial.Shader = shader;
        singleMaterial = Raylib.LoadMaterialDefault();
    }

    /// <summary>Draw calls issued during the last frame (instanced batches count once).</summary>
    public int LastDrawCalls { get; private set; }

    internal RenderCollector Collector => collector;

    /// <summary>Clears the screen and draws the scene through every running camera.</summary>
    public void DrawScene(RenderRegistry registry, int screenWidth, int screenHeight)
    {
        LastDrawCalls = 0;
        cameraOrder.Clear();
        foreach (Camera c in registry.Cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                cameraOrder.Add(c);
            }
        }
        SortByDepth(cameraOrder);
        Raylib.ClearBackground(cameraOrder.Count > 0 ? ToRaylib(cameraOrder[0].BackgroundColor) : Raylib_cs.Color.Black);
        if (cameraOrder.Count == 0)
        {
            return;
        }

        collector.Collect(registry);
        lit.SetVector("lightDirection", LightDirection);
        foreach (Camera camera in cameraOrder)
        {
            DrawThrough(camera, screenWidth, screenHeight);
        }
    }

    private void DrawThrough(Camera camera, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(camera.ProjectionMatrix(width, height));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(camera.ViewMatrix);
        Rlgl.EnableDepthTest();
        // The mirrored projection turns counter-clockwise faces clockwise on screen.
        Rlgl.SetCullFace(CullFront);
        try
        {
            DrawOpaque();
            DrawBlended(camera);
        }
        finally
        {
            // Leave raylib's state as 2D drawing expects it, even when a draw failed.
            Rlgl.SetCullFace(CullBack);
            Raylib.EndMode3D();
        }
    }

    private void DrawOpaque()
    {
        for (int k = 0; k < collector.BatchCount; k++)
        {
            InstanceBatch batch = collector.Batch((MeshKind)k);
            if (batch.Count == 0)
            {
                continue;
            }
            EnsureColorBuffer(k, batch.Count);
            fixed (Mathematics.Color32* colors = batch.Colors)
            {
                Rlgl.UpdateVertexBuffer(colorBuffers[k], colors, batch.Count * sizeof(Mathematics.Color32), 0);
            }
            Raylib.DrawMeshInstanced(instancedMeshes[k], litMaterial, batch.Transforms, batch.Count);
            LastDrawCalls++;
        }
    }

    private void DrawBlended(Camera camera)
    {
        if (collector.SingleCount > 0)
        {
            collector.SortSingles(camera.Transform.Position, camera.Transform.Forward);
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            ReadOnlySpan<SingleDraw> singles = collector.Singles;
            Raylib_cs.Material material = singleMaterial;
            for (int i = 0; i < singles.Length; i++)
            {
                ShaderProgram? program = Program(singles[i].Material.ShaderName);
                if (program is null)
                {
                    continue;
                }
                program.Apply(singles[i].Material);
                material.Shader = program.Shader;
                Raylib.DrawMesh(singleMeshes[(int)singles[i].Mesh], material, singles[i].Transform);
                LastDrawCalls++;
            }
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private ShaderProgram? Program(string name)
    {
        if (!programs.TryGetValue(name, out ShaderProgram? program))
        {
            program = LoadProgram(name);
            programs[name] = program;
        }
        return program;
    }

    private static ShaderProgram? LoadProgram(string name)
    {
        string vs;
        string fs;
        try
        {
            vs = EnginePaths.ContentPath("Shaders/" + name + ".vs");
            fs = EnginePaths.ContentPath("Shaders/" + name + ".fs");
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"shader {name}: {e.Message}");
            return null;
        }
        if (!File.Exists(vs) || !File.Exists(fs))
        {
            EngineLog.Error($"shader {name}: {vs} or {fs} is missing; its renderers are not drawn");
            return null;
        }
        Shader shader = Raylib.LoadShader(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            EngineLog.Error($"shader {name} does not compile; its renderers are not drawn");
            return null;
        }
        return new ShaderProgram(name, shader);
    }

    private void EnsureColorBuffer(int kind, int needed)
    {
        if (colorCapacity[kind] >= needed)
        {
            return;
        }
        int capacity = Math.Max(64, colorCapacity[kind]);
        while (capacity < needed)
        {
            capacity *= 2;
        }
        if (colorBuffers[kind] != 0)
        {
            Rlgl.UnloadVertexBuffer(colorBuffers[kind]);
        }
        Mesh mesh = instancedMeshes[kind];
        Rlgl.EnableVertexArray(mesh.VaoId);
        colorBuffers[kind] = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Mathematics.Color32), true);
        Rlgl.EnableVertexAttribute((uint)colorAttribute);
        Rlgl.SetVertexAttribute((uint)colorAttribute, 4, Rlgl.UNSIGNED_BYTE, true, sizeof(Mathematics.Color32), 0);
        Rlgl.SetVertexAttributeDivisor((uint)colorAttribute, 1);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        colorCapacity[kind] = capacity;
    }

    private static Mesh MakeMesh(MeshKind kind) => kind switch
    {
        MeshKind.Cube => Raylib.GenMeshCube(1f, 1f, 1f),
        MeshKind.Plane => Raylib.GenMeshPlane(10f, 10f, 1, 1),
        MeshKind.Sphere => Raylib.GenMeshSphere(0.5f, 16, 24),
        MeshKind.Quad => Raylib.GenMeshPlane(1f, 1f, 1, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static void SortByDepth(List<Camera> cameras)
    {
        // Insertion sort: stable for equal depths, no allocation, and there are only a few cameras.
        for (int i = 1; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    internal static Raylib_cs.Color ToRaylib(Mathematics.Color c)
    {
        Mathematics.Color32 b = c.ToColor32();
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        for (int k = 0; k < instancedMeshes.Length; k++)
        {
            if (colorBuffers[k] != 0)
            {
                Rlgl.UnloadVertexBuffer(colorBuffers[k]);
            }
            Raylib.UnloadMesh(instancedMeshes[k]);
            Raylib.UnloadMesh(singleMeshes[k]);
        }
        foreach (ShaderProgram? program in programs.Values)
        {
            if (program is not null)
            {
                Raylib.UnloadShader(program.Shader);
            }
        }
        Raylib.UnloadShader(lit.Shader);
        Raylib_cs.Material m = litMaterial;
        m.Shader = defaultShader;
        Raylib.UnloadMaterial(m);
        Raylib.UnloadMaterial(singleMaterial);
    }
}
