/*
 * Checks what RenderCollector gathers from the RenderRegistry of a headless host's runtime. The
 * tests set up a scene, step the host so that the registry and transforms are current, and then
 * collect. Renderers without a shader name are expected in one instance batch for their MeshKind,
 * and those with one in Singles, which SortSingles orders in a separate call. InstancesByPosition
 * looks instances up by place, so the checks on the big cube picture do not depend on the order
 * inside a batch.
 */
using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Rendering;

namespace Coilfall.Engine.Tests.Rendering;

[Collection("Global state")]
public sealed class RenderCollectorTests
{
    /// <summary>
    /// The index is split over two channels so that all 1024 cubes differ: the low byte goes to red
    /// and the rest to green, so 300 gives (44, 1, 7, 255).
    /// </summary>
    private static Color ColorOf(int i) => new Color32((byte)(i & 0xFF), (byte)(i >> 8), 7, 255);

    /// <summary>A 32 × 32 picture of cubes under one root, each cube coloured by its index.</summary>
    private static List<MeshRenderer> BuildPicture(out HeadlessHost host, out SceneObject root)
    {
        host = HeadlessHost.Start();
        root = new SceneObject("Picture");
        root.Transform.Position = new Vector3(0, 0, 5);
        var cubes = new List<MeshRenderer>();
        for (int i = 0; i < 1024; i++)
        {
            var cube = new SceneObject("Cube" + i);
            cube.Transform.SetParent(root.Transform, false);
            // Columns run along x and rows along z: cube 100 sits at local (4, 0.1, 3), which the
            // root's offset moves to world (4, 0.1, 8). No two cubes share a place, and
            // InstancesByPosition relies on that.
            cube.Transform.LocalPosition = new Vector3(i % 32, 0.1f, i / 32);
            cube.Transform.LocalScale = new Vector3(0.2f);
            MeshRenderer r = cube.AddComponent<MeshRenderer>();
            r.Material.SetColor("_Color", ColorOf(i));
            cubes.Add(r);
        }
        host.Step();
        return cubes;
    }

    private static RenderCollector Collect(HeadlessHost host)
    {
        var collector = new RenderCollector();
        collector.Collect(RenderRegistry.For(host.Runtime));
        return collector;
    }

    /// <summary>Instance colours keyed by the instance's world position, read back from the GPU layout.</summary>
    private static Dictionary<Vector3, Color32> InstancesByPosition(InstanceBatch batch)
    {
        var result = new Dictionary<Vector3, Color32>();
        for (int i = 0; i < batch.Count; i++)
        {
            // The batch holds transposed matrices, so each is turned back to the row-vector layout
            // in which Translation reads the fourth row. Add throws on a repeated key, so two
            // instances at one place fail the test.
            result.Add(Matrix4x4.Transpose(batch.Transforms[i]).Translation, batch.Colors[i]);
        }
        return result;
    }

    [Fact]
    public void A1024CubePictureIsOneBatchWithEachCubesPlacementAndColour()
    {
        List<MeshRenderer> cubes = BuildPicture(out HeadlessHost host, out _);

        RenderCollector collector = Collect(host);

        InstanceBatch batch = collector.Batch(MeshKind.Cube);
        Assert.Equal(1024, batch.Count);
        Assert.All(Enum.GetValues<MeshKind>().Where(k => k != MeshKind.Cube), k => Assert.Equal(0, collector.Batch(k).Count));
        Assert.Equal(0, collector.SingleCount);
        Dictionary<Vector3, Color32> instances = InstancesByPosition(batch);
        for (int i = 0; i < cubes.Count; i++)
        {
            // The lookup compares floats exactly: the position in the batch must equal the
            // transform's own world position to the last bit, or the key is not found.
            Assert.Equal(ColorOf(i).ToColor32(), instances[cubes[i].Transform.Position]);
        }
        // The matrix carries the world scale too.
        Matrix4x4 world = Matrix4x4.Transpose(batch.Transforms[0]);
        // The first row is the image of the x axis, so its length is the x scale: 0.2 from the
        // cube times 1 from the unscaled root.
        Assert.Equal(0.2f, new Vector3(world.M11, world.M12, world.M13).Length(), 4);
    }

    /// <summary>
    /// Each string must match a case in HiddenRenderersAreLeftOut. One without a case would hide
    /// nothing, and the test would then count 1024 instead of 1023.
    /// </summary>
    public static TheoryData<string> WaysToHide => new() { "scale zero", "scale zero on one axis", "parent scale zero", "component disabled", "object inactive", "parent inactive", "not visible", "destroyed" };

    [Theory]
    [MemberData(nameof(WaysToHide))]
    public void HiddenRenderersAreLeftOut(string how)
    {
        List<MeshRenderer> cubes = BuildPicture(out HeadlessHost host, out SceneObject root);
        MeshRenderer hidden = cubes[100];
        // Read before the change, because hiding by reparenting, scaling or destroying may alter
        // what the transform reports afterwards.
        Vector3 where = hidden.Transform.Position;
        var holder = new SceneObject("Holder");
        switch (how)
        {
            case "scale zero":
                hidden.Transform.LocalScale = Vector3.Zero;
                break;
            case "scale zero on one axis":
                hidden.Transform.LocalScale = new Vector3(0.2f, 0f, 0.2f);
                break;
            case "parent scale zero":
                hidden.Transform.SetParent(holder.Transform);
                holder.Transform.LocalScale = Vector3.Zero;
                break;
            case "component disabled":
                hidden.Enabled = false;
                break;
            case "object inactive":
                hidden.SceneObject.SetActive(false);
                break;
            case "parent inactive":
                hidden.Transform.SetParent(holder.Transform);
                holder.SetActive(false);
                break;
            case "not visible":
                hidden.Visible = false;
                break;
            case "destroyed":
                SceneObject.Destroy(hidden.SceneObject);
                break;
        }
        // A frame runs between the change and the collection, so work the engine leaves to the
        // frame is done by then.
        host.Step();

        InstanceBatch batch = Collect(host).Batch(MeshKind.Cube);
        Assert.Equal(1023, batch.Count);
        // The count shows that one cube is gone; this shows that it is the hidden one and not a
        // neighbour.
        Assert.DoesNotContain(where, InstancesByPosition(batch).Keys);
    }

    [Fact]
    public void RenderersComeBackWhenShownAgainAndNeverTwice()
    {
        List<MeshRenderer> cubes = BuildPicture(out HeadlessHost host, out SceneObject root);
        root.SetActive(false);
        host.Step();
        Assert.Equal(0, Collect(host).Batch(MeshKind.Cube).Count);

        root.SetActive(true);
        // Cube 5 goes off and on within one frame and cube 6 is enabled while already enabled.
        // Neither may be registered a second time, so both counts below stay at 1024.
        cubes[5].Enabled = false;
        cubes[5].Enabled = true;
        cubes[6].Enabled = true;
        host.Step();
        Assert.Equal(1024, Collect(host).Batch(MeshKind.Cube).Count);
        Assert.Equal(1024, RenderRegistry.For(host.Runtime).RendererCount);
    }

    [Fact]
    public void CustomShadersAreDrawnAloneFarthestFirstAndOtherMeshesBatchByKind()
    {
        HeadlessHost host = HeadlessHost.Start();
        MeshRenderer Make(MeshKind mesh, float z, string shader)
        {
            var o = new SceneObject(mesh + "@" + z);
            o.Transform.Position = new Vector3(0, 0, z);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Shader = shader;
            return r;
        }
        Make(MeshKind.Plane, 0, "");
        Make(MeshKind.Sphere, 1, "");
        Make(MeshKind.Sphere, 2, "");
        MeshRenderer near = Make(MeshKind.Quad, 1, "ElectrodeField");
        MeshRenderer far = Make(MeshKind.Plane, 9, "ElectrodeField");
        MeshRenderer middle = Make(MeshKind.Quad, 4, "ElectrodeField");
        host.Step();

        RenderCollector collector = Collect(host);
        // The eye looks forward and down, so a larger z lies deeper: z of 1, 4 and 9 give depths
        // of about 12.1, 14.8 and 19.2. They were created near, far, middle, so neither creation
        // order nor its reverse would pass.
        collector.SortSingles(new Vector3(0, 5, -10), Vector3.Normalize(new Vector3(0, -0.5f, 1)));

        Assert.Equal(1, collector.Batch(MeshKind.Plane).Count);
        Assert.Equal(2, collector.Batch(MeshKind.Sphere).Count);
        Assert.Equal(new[] { far.Material, middle.Material, near.Material }, collector.Singles.ToArray().Select(s => s.Material));
        // A quad stands in x-y facing −z: its mesh (the x-z plane facing +y) is turned up.
        Matrix4x4 quad = Matrix4x4.Transpose(collector.Singles[2].Transform);
        // Singles[2] is the nearest one, a quad. The mesh normal (0, 1, 0) must come out as (0, 0,
        // −1).
        Vector3 normal = Vector3.TransformNormal(Vector3.UnitY, quad);
        Assert.Equal(-1f, normal.Z, 4);
    }

    [Fact]
    public void CollectingAFrameDoesNotAllocate()
    {
        BuildPicture(out HeadlessHost host, out _);
        for (int i = 0; i < 3; i++)
        {
            var field = new SceneObject("Field" + i);
            field.Transform.Position = new Vector3(i, 0, 3 - i);
            field.AddComponent<MeshRenderer>().Shader = "ElectrodeField";
        }
        BurstEffect burst = new SceneObject("Burst").AddComponent<BurstEffect>();
        burst.Lifetime = 100f;
        burst.RingShader = "ElectrodeField";
        host.Step();
        var collector = new RenderCollector();
        RenderRegistry registry = RenderRegistry.For(host.Runtime);
        // One collection runs before measuring, so that buffers can grow to the size of this
        // scene. SortSingles has no such warm-up: its first call already falls inside the measured
        // loop.
        collector.Collect(registry);
        // The counter covers the current thread only, so other threads do not disturb it, and work
        // that moved to another thread would not be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            collector.Collect(registry);
            collector.SortSingles(Vector3.Zero, Vector3.UnitZ);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
