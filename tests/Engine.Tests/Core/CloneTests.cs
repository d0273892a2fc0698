using System.Numerics;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;

namespace Coilfall.Engine.Tests.Core;

[Collection("Global state")]
public sealed class CloneTests
{
    public sealed class Settings
    {
        public int Count;
        public Transform? Anchor;
    }

    public sealed class Holder : Component
    {
        [Serialize] private SceneObject? child;
        public Transform? Outside;
        public Holder[] Peers = Array.Empty<Holder>();
        public Settings Settings = new();
        public List<SceneObject> Parts = new();

        // Runtime state: neither authored nor copied.
        private int awakeCount;
        public readonly object Identity = new();

        public SceneObject? Child { get => child; set => child = value; }

        public int AwakeCount => awakeCount;

        protected internal override void Awake() => awakeCount++;
    }

    [Fact]
    public void ReferencesInsideTheTreeAreRemappedAndOutsideOnesKept()
    {
        HeadlessHost.Start();
        var outside = new SceneObject("Outside");
        SceneObject template = SceneObject.CreateTemplate("Root");
        SceneObject child = SceneObject.CreateTemplate("Child");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var holder = template.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        holder.Child = child;
        holder.Outside = outside.Transform;
        holder.Peers = new[] { childHolder, holder };
        holder.Settings = new Settings { Count = 7, Anchor = child.Transform };
        holder.Parts.Add(child);
        Assert.Equal(0, holder.AwakeCount); // a template runs no behaviour

        var parent = new SceneObject("Parent");
        Holder copy = SceneObject.Instantiate(holder, parent.Transform);
        SceneObject copyChild = copy.SceneObject.Find("Child")!;

        Assert.NotSame(template, copy.SceneObject);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Same(copyChild, copy.Child);
        Assert.Same(outside.Transform, copy.Outside);
        Assert.Same(copyChild.GetComponent<Holder>(), copy.Peers[0]);
        Assert.Same(copy, copy.Peers[1]);
        Assert.NotSame(holder.Settings, copy.Settings);
        Assert.Equal(7, copy.Settings.Count);
        Assert.Same(copyChild.Transform, copy.Settings.Anchor);
        Assert.Same(copyChild, Assert.Single(copy.Parts));
        Assert.NotSame(holder.Identity, copy.Identity);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.Transform.LocalPosition);
        Assert.Equal(1, copy.AwakeCount);
        Assert.Same(child, holder.Child); // the template is untouched
    }

    [Fact]
    public void AnObjectTreeFileBuildsATemplateWithPathReferences()
    {
        HeadlessHost.Start();
        ObjectTree tree = ObjectTree.Parse("""
            {
              "name": "Root", "position": [0, 1, 0], "scale": 2,
              "components": [
                { "type": "Coilfall.Engine.Tests.Core.CloneTests+Holder",
                  "child": { "$ref": "Root/A/B" },
                  "Peers": [ { "$ref": "Root/A/B" } ],
                  "Settings": { "Count": 3, "Anchor": { "$ref": "Root/A" } } }
              ],
              "children": [
                { "name": "A", "active": false, "children": [
                  { "name": "B", "rotation": [0, 90, 0], "components": [ { "type": "Coilfall.Engine.Tests.Core.CloneTests+Holder" } ] }
                ] }
              ]
            }
            """);
        SceneObject root = Assert.Single(tree.Roots);
        var holder = root.GetComponent<Holder>()!;
        SceneObject b = root.Find("A/B")!;
        Assert.Same(b, holder.Child);
        Assert.Same(b.GetComponent<Holder>(), holder.Peers[0]);
        Assert.Same(root.Find("A")!.Transform, holder.Settings.Anchor);
        Assert.Equal(3, holder.Settings.Count);
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);
        Assert.False(root.Find("A")!.ActiveSelf);

        var copy = SceneObject.Instantiate(root);
        Assert.Equal(1, copy.GetComponent<Holder>()!.AwakeCount);
        Assert.Equal(0, copy.Find("A/B")!.GetComponent<Holder>()!.AwakeCount); // under an inactive parent
    }

    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "type": "No.Such.Type" } ] }""", "unknown type")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Coilfall.Engine.Tests.Core.CloneTests+Holder", "nope": 1 } ] }""", "no authored member")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Coilfall.Engine.Tests.Core.CloneTests+Holder", "child": { "$ref": "R/Missing" } } ] }""", "missing object")]
    public void ABrokenObjectTreeIsRefusedWithAClearMessage(string json, string expected)
    {
        var error = Assert.Throws<ContentFileException>(() => ObjectTree.Parse(json, "broken.json"));
        Assert.Contains(expected, error.Message);
        Assert.Contains("broken.json", error.Message);
    }
}
