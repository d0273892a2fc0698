using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Rendering;
using R3;

namespace Orvel.Coilfall;

/// <summary>
/// One cube of the picture: a small box with a rigid body that the magnets push and pull, that is
/// sucked in when it enters the port, and that glides into the port when the stage ends.
/// </summary>
public sealed class CubeDotController : Component
{
    [Serialize] private MeshRenderer? renderer;
    [Serialize] private BoxCollider? collider;
    [Serialize] private RigidBody? rigidbody;
    [Serialize] private Transform? meshTransform;

    private Material? material;
    private CubeDotModel? model;
    private IDisposable? flight;

    public CubeDotModel Model => model ?? throw new InvalidOperationException("the cube has not been initialised");

    public int MagnetId => Model.MagnetId;

    /// <summary>The cube is still in play (not yet sucked in). Hides the component's own liveness on purpose: for a cube, "alive" is the game's meaning.</summary>
    public new bool IsAlive => Model.IsAlive;

    public bool IsFitElectrode => Model.IsFitElectrode;

    /// <summary>Edge length of the cube (the configured cube size).</summary>
#pragma warning disable CA1822 // an instance property: the cube template is asked for its size
    public float Size => GameConfig.Instance.Cube.Size;
#pragma warning restore CA1822

    public RigidBody Body => rigidbody ?? throw new InvalidOperationException($"{Name} has no rigid body");

    public void Init(CubeDotModel cubeModel)
    {
        model = cubeModel;
        material = (renderer ?? throw new InvalidOperationException($"{Name} has no renderer")).Material;
        material.SetColor("_Color", cubeModel.Color);
        Transform.LocalPosition = cubeModel.FirstPosition;
        float size = Size;
        var scale = new Vector3(size);
        (meshTransform ?? Transform).LocalScale = scale;
        if (collider is not null)
        {
            collider.Size = scale;
        }
        cubeModel.OnEraseAsObservable().Subscribe(Erase).AddTo(this);
    }

    /// <summary>Physics on: collisions and gravity; off: neither, and the cube stands still.</summary>
    public void SetPhysicsActive(bool active)
    {
        RigidBody body = Body;
        body.DetectCollisions = active;
        body.UseGravity = active;
        if (!active)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    public void SetFitElectrode(bool isFit) => Model.SetFitElectrode(isFit);

    /// <summary>Adds a continuous force of <paramref name="dir"/> × <paramref name="power"/> × the step length for this step.</summary>
    public void MoveFromElectrode(Vector3 dir, float power) => Body.AddForce(dir * (power * GameTime.FixedDeltaTime));

    /// <summary>Takes the cube in: it dies, scores, buzzes, and stays hidden at the port's centre without physics.</summary>
    public void Suction(Transform center)
    {
        Model.Death();
        UniVibration.Vibrate(VibrationType.Short);
        SetPhysicsActive(false);
        MainGameModel.Instance.Play.AddScore();
        Transform.LocalScale = Vector3.Zero;
        Transform.Position = center.Position;
    }

    /// <summary>Flies the cube into <paramref name="center"/> over the erase duration, with collisions on so the port takes it in.</summary>
    public void Erase(Transform center)
    {
        SetPhysicsActive(false);
        Body.DetectCollisions = true;
        Vector3 start = Transform.Position;
        Vector3 end = center.Position;
        flight?.Dispose();
        flight = EngineObservable.FixedProgress(GameConfig.Instance.Cube.EraseDuration)
            .Subscribe(
                rate => Transform.Position = MathX.Lerp(start, end, MathX.Clamp01(rate)),
                _ => Transform.Position = end)
            .AddTo(this);
    }
}
