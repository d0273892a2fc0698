using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>
/// The world's journal of moved bodies holds about as many entries as there are bodies. On a big
/// board many bodies move every step, so it fills every few steps: a reader that keeps up must
/// still be told exactly what moved, and only one that fell far behind is told to look at
/// everything.
/// </summary>
[Collection("Global state")]
public sealed class MovedJournalTests
{
    private const int Falling = 40;
    private const int Standing = 300;

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]   // 120 entries behind the reader of every step, against room for about 340
    [InlineData(20, false)] // 800 entries behind: more than the journal holds
    public void AReaderThatKeepsUpIsToldEveryMoveAndOneFarBehindIsToldToLookAtEverything(int slowReadsEvery, bool slowAlwaysKnown)
    {
        var f = new PhysicsFixture();
        // Standing colliders count as bodies (room in the journal) but never move.
        for (int i = 0; i < Standing; i++)
        {
            var post = new SceneObject($"Post{i}");
            post.Transform.Position = new Vector3(100f + i, 0f, 0f);
            post.AddComponent<BoxCollider>();
        }
        var falling = new HashSet<RigidBody>();
        for (int i = 0; i < Falling; i++)
        {
            falling.Add(PhysicsFixture.Cube($"Cube{i}", new Vector3(i, 0f, 0f)));
        }
        long everyStep = -1;
        long slow = -1;
        // A new reader looks at everything once.
        Assert.False(f.World.TryGetMovedSince(ref everyStep, out _));
        Assert.False(f.World.TryGetMovedSince(ref slow, out _));
        int slowUnknown = 0;
        for (int step = 1; step <= 60; step++)
        {
            f.StepPhysics(1);
            Assert.True(f.World.TryGetMovedSince(ref everyStep, out ReadOnlySpan<RigidBody> moved), $"step {step}: the reader of every step lost track");
            AssertTold(falling, moved, $"step {step}, every step");
            if (step % slowReadsEvery != 0)
            {
                continue;
            }
            if (f.World.TryGetMovedSince(ref slow, out ReadOnlySpan<RigidBody> slowMoved))
            {
                AssertTold(falling, slowMoved, $"step {step}, slow");
            }
            else
            {
                slowUnknown++;
            }
        }
        if (slowAlwaysKnown)
        {
            Assert.Equal(0, slowUnknown);
        }
        else
        {
            Assert.True(slowUnknown > 0);
        }
    }

    private static void AssertTold(HashSet<RigidBody> falling, ReadOnlySpan<RigidBody> moved, string when)
    {
        var told = new HashSet<RigidBody>(moved.ToArray());
        Assert.True(told.SetEquals(falling), $"{when}: {told.Count} bodies told, {told.Intersect(falling).Count()} of them falling");
    }
}
