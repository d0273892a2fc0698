/*
 * Checks how a burst effect ages and what it hands to the renderer: one single draw for the ring
 * and a batch of cubes for the particles. Tests instantiate a shared template setup, step a
 * headless host at 60 frames a second, then collect the draws and compare them with values worked
 * out from the effect's age. Nothing is drawn on screen; the collected lists are the evidence.
 */
using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Rendering;

namespace Coilfall.Engine.Tests.Rendering;

[Collection("Global state")]
public sealed class BurstEffectTests
{
    private const string RingShader = "SoftRing";

    /// <summary>
    /// The short lifetime and the 1 to 3 size range give round values at the midpoint, which the
    /// assertions rely on.
    /// </summary>
    private static SceneObject EffectTemplate(string ringShader = RingShader)
    {
        SceneObject template = SceneObject.CreateTemplate("Suction");
        BurstEffect effect = template.AddComponent<BurstEffect>();
        effect.RingShader = ringShader;
        effect.Lifetime = 0.5f;
        effect.StartSize = 1f;
        effect.EndSize = 3f;
        effect.Color = new Color(1, 0.5f, 0, 1);
        return template;
    }

    /// <summary>
    /// Uses a new collector each time, so the counts hold only what is registered at that moment.
    /// </summary>
    private static RenderCollector Collect(HeadlessHost host)
    {
        var collector = new RenderCollector();
        collector.Collect(RenderRegistry.For(host.Runtime));
        return collector;
    }

    [Fact]
    public void ARingGrowsAndFadesOverItsLifetimeThenNothingIsDrawn()
    {
        HeadlessHost host = HeadlessHost.Start(1.0 / 60.0);
        var port = new SceneObject("Port");
        port.Transform.Position = new Vector3(2, 0, 3);
        BurstEffect effect = SceneObject.Instantiate(EffectTemplate(), port.Transform).GetComponent<BurstEffect>()!;
        host.Step(15); // a quarter of a second: half the lifetime

        RenderCollector mid = Collect(host);
        Assert.Equal(1, mid.SingleCount);
        SingleDraw ring = mid.Singles[0];
        Assert.Equal(RingShader, ring.Material.ShaderName);
        // Age 0.25 of 0.5 s leaves half the opacity.
        Assert.Equal(0.5f, ring.Material.GetFloat("_Alpha"), 3);
        // The draw holds its matrix transposed; turning it back puts the X axis in the first row,
        // whose length is the scale, and the position in Translation.
        Matrix4x4 world = Matrix4x4.Transpose(ring.Transform);
        Assert.Equal(2f, new Vector3(world.M11, world.M12, world.M13).Length(), 3); // halfway from 1 to 3
        Assert.Equal(2f, world.Translation.X, 3);
        Assert.Equal(3f, world.Translation.Z, 3);
        Assert.True(mid.Batch(MeshKind.Cube).Count > 0);

        // 0.25 + 0.3 = 0.55 s, just past the 0.5 s lifetime.
        host.StepSeconds(0.3);
        RenderCollector after = Collect(host);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, after.SingleCount);
        Assert.Equal(0, after.Batch(MeshKind.Cube).Count);
    }

    [Fact]
    public void TimeRunsInGameTimeAndEachCopyPlaysItsOwnBurst()
    {
        HeadlessHost host = HeadlessHost.Start(1.0 / 60.0);
        SceneObject template = EffectTemplate();
        BurstEffect first = SceneObject.Instantiate(template).GetComponent<BurstEffect>()!;
        host.StepSeconds(0.2);
        // Freezes game time with the first burst about 0.2 s old and before the second exists; the
        // following second would outlast both lifetimes if ageing ignored the scale.
        host.Runtime.Clock.TimeScale = 0;
        BurstEffect second = SceneObject.Instantiate(template).GetComponent<BurstEffect>()!;
        host.StepSeconds(1.0);

        Assert.True(first.IsPlaying);
        Assert.True(second.IsPlaying);
        Assert.Equal(0f, second.Age);
        Assert.InRange(first.Age, 0.15f, 0.22f);
        Assert.Equal(2, Collect(host).SingleCount);
        // Each ring fades through its own material's alpha, so a shared material would give both
        // copies the same fade.
        Assert.NotSame(first.RingMaterial, second.RingMaterial);
    }

    [Fact]
    public void WithoutARingShaderOnlyTheParticlesAreDrawn()
    {
        HeadlessHost host = HeadlessHost.Start(1.0 / 60.0);
        SceneObject.Instantiate(EffectTemplate(ringShader: ""));
        host.Step(15);

        RenderCollector mid = Collect(host);
        // Without a shader name the ring adds no single draw, while the cube batch still fills.
        Assert.Equal(0, mid.SingleCount);
        Assert.True(mid.Batch(MeshKind.Cube).Count > 0);
    }
}
