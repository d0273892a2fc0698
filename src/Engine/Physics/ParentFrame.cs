using System.Numerics;
using Coilfall.Engine.Core;

namespace Coilfall.Engine.Physics;

/// <summary>
/// The world placement of a transform that has bodies among its children, computed once per
/// physics step and shared by all of them (1024 cubes under one picture root cost one matrix).
/// <see cref="Version"/> moves whenever the placement differs from the previous computation; the
/// world then has every body using the frame follow it.
/// </summary>
internal sealed class ParentFrame
{
    private readonly List<PhysicsBody> users = new();
    private long stamp = -1;

    public ParentFrame(Transform parent)
    {
        Parent = parent;
    }

    public Transform Parent { get; }

    /// <summary>Bodies using this frame; the world forgets the frame when none is left.</summary>
    public List<PhysicsBody> Users => users;

    public void AddUser(PhysicsBody body)
    {
        body.FrameSlot = users.Count;
        users.Add(body);
    }

    public void RemoveUser(PhysicsBody body)
    {
        int slot = body.FrameSlot;
        if (slot < 0 || slot >= users.Count || users[slot] != body)
        {
            return;
        }
        int last = users.Count - 1;
        if (slot != last)
        {
            users[slot] = users[last];
            users[slot].FrameSlot = slot;
        }
        users.RemoveAt(last);
        body.FrameSlot = -1;
    }

    public int Version { get; private set; }

    public Matrix4x4 ToWorld { get; private set; }

    public Matrix4x4 ToLocal { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public Quaternion InverseRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Recomputes the placement unless it was already computed for <paramref name="step"/>; true when it moved.</summary>
    public bool Refresh(long step)
    {
        if (stamp == step)
        {
            return false;
        }
        stamp = step;
        Matrix4x4 m = Parent.LocalToWorld;
        if (Version != 0 && m == ToWorld)
        {
            return false;
        }
        ToWorld = m;
        ToLocal = Matrix4x4.Invert(m, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
        Rotation = Parent.Rotation;
        InverseRotation = Quaternion.Inverse(Rotation);
        Version++;
        return true;
    }
}
