using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;

namespace Orvel.Coilfall;

/// <summary>
/// Keeps the stage's cubes on the board whatever the player does. A very fast drag drives the
/// magnet faster than the walls and the floor can stop what it hits, so after every physics step
/// (and once more before the frame is drawn) a live cube found beyond a wall or under the floor is
/// put back just inside, and the part of its velocity that carried it out is taken away. The
/// rectangle is the inside of the walls, in the board's own x and z.
/// A cube resting on the floor or against a wall sinks into it by the solver's resting error (well
/// under a millimetre); only a cube further out than <see cref="ToleranceOfSize"/> of its edge is
/// moved, because every move wakes the body and makes the physics rebuild its contacts.
/// A cube found inside is not checked again until its body's pose changes (most of a stage's
/// cubes rest asleep), nor until the board, the picture, the board's size or the cube size does:
/// each pass asks the physics which bodies moved since the last one and looks at those bodies'
/// positions only (all the cubes when it cannot be told).
/// </summary>
public sealed class BoardBounds : Component
{
    /// <summary>How far past a wall or under the floor a cube's centre may be before it is put back, as a part of the cube's edge.</summary>
    public const float ToleranceOfSize = 0.125f;

    [Serialize] private Vector2 innerHalfSize = new(4.5f, 6.5f);

    private readonly List<CubeDotController> cubes = new();
    // Per cube (same index): its body, and the body's pose version when it was last found inside (or -1).
    private RigidBody?[] bodies = [];
    private long[] checkedPose = [];
    private Matrix4x4 checkedBoard;
    private Matrix4x4 checkedPicture;
    private Vector3 checkedLimits;
    private readonly Dictionary<RigidBody, int> indexOfBody = new();
    private readonly List<int> toCheck = new();
    private DotImageGenerator? generator;
    private int generatorChildren = -1;
    private PhysicsWorld? physics;
    private long movedCursor = -1;

    /// <summary>Half the width (x) and depth (z) of the inside of the walls.</summary>
    public Vector2 InnerHalfSize => innerHalfSize;

    protected override void FixedUpdate() => KeepCubesOnBoard();

    protected override void LateUpdate() => KeepCubesOnBoard();

    private void KeepCubesOnBoard()
    {
        RefreshCubes();
        if (cubes.Count == 0)
        {
            return;
        }
        float size = GameConfig.Instance.Cube.Size;
        float half = size * 0.5f;
        float tolerance = size * ToleranceOfSize;
        float limitX = MathF.Max(0f, innerHalfSize.X - half);
        float limitZ = MathF.Max(0f, innerHalfSize.Y - half);
        float outX = limitX + tolerance;
        float outZ = limitZ + tolerance;
        float floor = half - tolerance;
        Transform board = Transform;
        // One board placement for the whole pass: the board does not move while its cubes are checked.
        Matrix4x4 toWorld = board.LocalToWorld;
        Matrix4x4.Invert(toWorld, out Matrix4x4 toBoard);
        Quaternion rotation = board.Rotation;
        Quaternion unrotate = Quaternion.Inverse(rotation);
        var limits = new Vector3(outX, floor, outZ);
        // The picture's cubes follow a move of the picture only at the next step: their versions do not show it before.
        Matrix4x4 picture = generator!.Transform.LocalToWorld;
        bool everything = false;
        if (toWorld != checkedBoard || picture != checkedPicture || limits != checkedLimits)
        {
            Array.Fill(checkedPose, -1);
            checkedBoard = toWorld;
            checkedPicture = picture;
            checkedLimits = limits;
            everything = true;
        }
        if (physics is null || physics.IsDisposed)
        {
            physics = PhysicsWorld.Of(EngineRuntime.Current);
            movedCursor = -1;
        }
        if (!physics.TryGetMovedSince(ref movedCursor, out ReadOnlySpan<RigidBody> moved) || everything)
        {
            for (int i = 0; i < cubes.Count; i++)
            {
                Check(i);
            }
            return;
        }
        // Taken apart first: putting a cube back notes it as moved again. Most moved bodies are
        // found inside by their position alone; only the few out are looked up among the cubes.
        toCheck.Clear();
        for (int m = 0; m < moved.Length; m++)
        {
            RigidBody body = moved[m];
            Vector3 p = Vector3.Transform(body.Position, toBoard);
            if (p.Y >= floor && MathF.Abs(p.X) <= outX && MathF.Abs(p.Z) <= outZ)
            {
                continue;
            }
            if (indexOfBody.TryGetValue(body, out int i))
            {
                toCheck.Add(i);
            }
        }
        for (int m = 0; m < toCheck.Count; m++)
        {
            Check(toCheck[m]);
        }

        void Check(int i)
        {
            // Whether the body is where it was last found inside is asked first: it touches the fewest objects.
            long pose = bodies[i]?.PoseVersion ?? -1;
            if (pose >= 0 && pose == checkedPose[i])
            {
                return;
            }
            CubeDotController cube = cubes[i];
            RigidBody? body = bodies[i];
            if (body is null)
            {
                if (!cube.SceneObject.IsAlive || !cube.IsAlive)
                {
                    return;
                }
                body = cube.Body;
                bodies[i] = body;
                indexOfBody[body] = i;
            }
            // The body's own position: the transform's would be multiplied up the parent chain for every cube.
            Vector3 p = Vector3.Transform(body.Position, toBoard);
            if (p.Y >= floor && MathF.Abs(p.X) <= outX && MathF.Abs(p.Z) <= outZ)
            {
                // Inside, alive or not: the cube and its model are looked at only when it is out.
                checkedPose[i] = pose;
                return;
            }
            if (!cube.SceneObject.IsAlive || !cube.IsAlive)
            {
                return;
            }
            var inside = new Vector3(Math.Clamp(p.X, -limitX, limitX), MathF.Max(p.Y, half), Math.Clamp(p.Z, -limitZ, limitZ));
            body.Position = Vector3.Transform(inside, toWorld);
            Vector3 v = Vector3.Transform(body.Velocity, unrotate);
            if (inside.X != p.X)
            {
                v.X = 0f;
            }
            if (inside.Y != p.Y)
            {
                v.Y = 0f;
            }
            if (inside.Z != p.Z)
            {
                v.Z = 0f;
            }
            body.Velocity = Vector3.Transform(v, rotation);
        }
    }

    /// <summary>The cubes of the stage's picture, found again when the picture is (re)built.</summary>
    private void RefreshCubes()
    {
        if (generator is null)
        {
            generator = Transform.Parent?.SceneObject.GetComponent<StageController>()?.Generator;
            if (generator is null)
            {
                return;
            }
        }
        int children = generator.Transform.ChildCount;
        if (children == generatorChildren)
        {
            return;
        }
        generatorChildren = children;
        cubes.Clear();
        generator.SceneObject.GetComponentsInChildren(cubes);
        checkedPose = new long[cubes.Count];
        Array.Fill(checkedPose, -1);
        bodies = new RigidBody?[cubes.Count];
        indexOfBody.Clear();
        // The new cubes are all looked at in the next pass.
        movedCursor = -1;
    }
}
