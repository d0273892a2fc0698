using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>
/// A collider's rigid body is the one on its object or the nearest ancestor. It is kept between
/// questions, so each change that can give the collider another body must be seen: a body added
/// above it, a body destroyed, a new parent, leaving the hierarchy.
/// </summary>
[Collection("Global state")]
public sealed class AttachedRigidBodyTests
{
    public static TheoryData<string, string?> Changes => new()
    {
        { "body added to the parent", "Parent" },
        { "moved under another body", "Other" },
        { "own body destroyed", "Parent" },
        { "taken out to the top", null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheColliderFindsItsBodyAgainAfterTheHierarchyChanges(string change, string? expected)
    {
        var f = new PhysicsFixture();
        var parent = new SceneObject("Parent");
        var other = new SceneObject("Other");
        other.AddComponent<RigidBody>().UseGravity = false;
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        SphereCollider sensor = child.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        RigidBody? own = null;
        if (change is "own body destroyed" or "taken out to the top")
        {
            parent.AddComponent<RigidBody>().UseGravity = false;
            if (change == "own body destroyed")
            {
                own = child.AddComponent<RigidBody>();
                own.UseGravity = false;
            }
        }
        f.StepPhysics(1);
        string? before = sensor.AttachedRigidBody?.Name;
        Assert.Equal(change switch
        {
            "own body destroyed" => "Child",
            "taken out to the top" => "Parent",
            _ => null,
        }, before);

        switch (change)
        {
            case "body added to the parent":
                parent.AddComponent<RigidBody>().UseGravity = false;
                break;
            case "moved under another body":
                child.Transform.SetParent(other.Transform, false);
                break;
            case "own body destroyed":
                SceneObject.Destroy(own);
                f.Host.Step();
                break;
            case "taken out to the top":
                child.Transform.SetParent(null, false);
                break;
        }

        Assert.Equal(expected, sensor.AttachedRigidBody?.Name);
    }
}
