/*
 * Pins down two rules of materials: each renderer owns its own, and its property store gives back
 * what was written. The first two tests start the headless host, build a template and compare it
 * with its instantiated copies after changing one side. The last two construct a material
 * directly, with no scene objects, to check unset names, clashing types and allocation.
 */
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Rendering;

namespace Coilfall.Engine.Tests.Rendering;

[Collection("Global state")]
public sealed class MaterialTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    [Fact]
    public void EveryRendererColoursOnlyItsOwnMaterial()
    {
        HeadlessHost.Start();
        SceneObject template = SceneObject.CreateTemplate("Cube");
        template.AddComponent<MeshRenderer>().Color = Color.White;

        MeshRenderer a = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        MeshRenderer b = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Both copies exist before this write, so a material shared between them, or with the
        // template, would show red in the checks below.
        a.Material.SetColor("_Color", Red);

        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(Red, a.Material.GetColor("_Color"));
        Assert.Equal(Color.White, b.Material.GetColor("_Color"));
        Assert.Equal(Color.White, template.GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void ACopyStartsFromTheTemplatesMaterialButOwnsItsInstance()
    {
        HeadlessHost.Start();
        SceneObject template = SceneObject.CreateTemplate("Field");
        MeshRenderer original = template.AddComponent<MeshRenderer>();
        original.Shader = "ElectrodeField";
        original.Material.SetFloat("_Radius", 0.25f);
        original.Material.SetColor("_Color", Blue);

        MeshRenderer copy = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.NotSame(original.Material, copy.Material);
        Assert.Equal("ElectrodeField", copy.Material.ShaderName);
        Assert.Equal(0.25f, copy.Material.GetFloat("_Radius"));
        Assert.Equal(Blue, copy.Material.Color);

        // Equal values alone would also pass if both materials used one property store; changing
        // the copy and rereading the template rules that out.
        copy.Material.SetFloat("_Radius", 0.5f);
        Assert.Equal(0.25f, original.Material.GetFloat("_Radius"));
    }

    [Fact]
    public void PropertiesAnswerWhatWasSetAndNothingElse()
    {
        var material = new Material("ElectrodeField");
        // A new material already holds _Color. Reading a name never set gives 0 or Color.Clear
        // instead of throwing.
        Assert.True(material.HasProperty("_Color"));
        Assert.False(material.HasProperty("_Radius"));
        Assert.Equal(0f, material.GetFloat("_Radius"));
        Assert.Equal(Color.Clear, material.GetColor("_Tint"));

        for (int i = 0; i < 12; i++)
        {
            material.SetFloat("_P" + i, i);
        }
        // Overwrites an entry in the middle of the twelve, so _P3 must read 30 and no longer 3,
        // while _P11, added last, keeps 11.
        material.SetFloat("_P3", 30f);
        material.SetColor("_Tint", Red);

        Assert.Equal(30f, material.GetFloat("_P3"));
        Assert.Equal(11f, material.GetFloat("_P11"));
        Assert.Equal(Red, material.GetColor("_Tint"));
        Assert.True(material.HasProperty("_P11"));
        // _Color holds a colour, so writing a float under that name must throw.
        Assert.Throws<ArgumentException>(() => material.SetFloat("_Color", 1f));
    }

    [Fact]
    public void SettingExistingPropertiesDoesNotAllocate()
    {
        var material = new Material("ElectrodeField");
        // The first write of a name may allocate its entry, so both floats are created before
        // measuring; _Color exists from construction.
        material.SetFloat("_Radius", 0f);
        material.SetFloat("_Alpha", 0f);
        // The counter covers the current thread only, so the loop must stay on it. The names are
        // literals because building them, as "_P" + i does, would itself allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            material.SetFloat("_Radius", i * 0.001f);
            material.SetFloat("_Alpha", 1f - i * 0.001f);
            material.SetColor("_Color", new Color(i / 1000f, 0, 0, 1));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
