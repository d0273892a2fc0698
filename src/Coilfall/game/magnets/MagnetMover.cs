using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Reactive;
using R3;

namespace Orvel.Coilfall;

/// <summary>Steers the player's magnet from the latest drag step, once per physics step.</summary>
public sealed class MagnetMover : Component
{
    [Serialize] private RigidBody? rigidbody;

    private Vector2 inputVec;
    private IDisposable? stepping;

    public Vector2 InputVec => inputVec;

    public void Init()
    {
        stepping?.Dispose();
        stepping = EngineObservable.EveryFixedUpdate().Subscribe(_ => Move()).AddTo(this);
    }

    public void SetVector(Vector2 v) => inputVec = v;

    /// <summary>
    /// A step of a pixel or more turns the magnet towards the drag and moves it at a speed that
    /// grows with the drag; the step is then consumed. A smaller step stops the magnet.
    /// </summary>
    internal void Move()
    {
        RigidBody body = rigidbody ?? throw new InvalidOperationException($"{Name} has no rigid body");
        Vector2 v = inputVec;
        float m = v.Length();
        if (m < 1f)
        {
            body.Velocity = Vector3.Zero;
            return;
        }
        MangnetConfig config = GameConfig.Instance.Magnet;
        float t = Math.Clamp(config.AngularSpeed * m, 0f, 1f);
        Vector3 target = Vector3.Normalize(new Vector3(v.X, 0f, v.Y));
        Vector3 facing = Transform.Forward;
        Vector3 turned = facing + t * (target - facing);
        if (turned.LengthSquared() > 1e-12f)
        {
            Transform.Forward = turned;
        }
        body.Velocity = Transform.Forward * (config.Speed * m);
        inputVec = Vector2.Zero;
    }
}
