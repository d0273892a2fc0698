using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Reactive;
using R3;

namespace Orvel.Coilfall;

/// <summary>
/// A magnet's spherical field. Every physics step it pulls cubes of its own family towards its
/// centre (and marks them held) and pushes other cubes away, unless their own family holds them.
/// </summary>
public sealed class MagnetElectrode : Component
{
    [Serialize] private SphereCollider? collider;
    [Serialize] private float radius = 1.2f;
    [Serialize] private float power = 1f;
    [Serialize] private MagnetElectrodeAnime? anime;

    private IDisposable? subscriptions;

    public int MagnetId { get; private set; } = 1;

    public float Radius => radius;

    public float Power => power;

    public void Init(int magnetId)
    {
        MagnetId = magnetId;
        SphereCollider field = collider ?? throw new InvalidOperationException($"electrode {Name} has no trigger volume");
        field.Radius = radius;
        subscriptions?.Dispose();
        subscriptions = Disposable.Combine(
            field.OnTriggerStayAsObservable().Subscribe(OnStay),
            field.OnTriggerExitAsObservable().Subscribe(OnExit)).AddTo(this);
        anime?.Init(radius);
    }

    private void OnStay(Collider other)
    {
        CubeDotController? cube = other.GetComponent<CubeDotController>();
        if (cube is not null)
        {
            ApplyField(cube);
        }
    }

    private static void OnExit(Collider other) => other.GetComponent<CubeDotController>()?.SetFitElectrode(false);

    /// <summary>
    /// The force is d × (1 − d/radius) × power × step along the line to the centre: zero at the
    /// centre and at the rim, largest at half the radius, reversed beyond the rim.
    /// </summary>
    internal void ApplyField(CubeDotController cube)
    {
        Vector3 e = Transform.Position;
        // The body's position is the cube's world position after the step, without multiplying up its parents.
        Vector3 c = cube.Body.Position;
        float d = Vector3.Distance(c, e);
        float k = (1f - d / radius) * power;
        if (cube.MagnetId == MagnetId)
        {
            cube.SetFitElectrode(true);
            cube.MoveFromElectrode(e - c, k);
        }
        else if (!cube.IsFitElectrode)
        {
            cube.MoveFromElectrode(c - e, k);
        }
    }
}
