using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;
using R3;

namespace Orvel.Coilfall;

/// <summary>One cube of the stage picture.</summary>
public sealed class CubeDotModel
{
    private readonly Subject<Transform> erase = new();

    public CubeDotModel(int magnetId, Color color, Vector3 position)
    {
        MagnetId = magnetId;
        Color = color;
        FirstPosition = position;
        IsAlive = true;
    }

    /// <summary>The magnet family the cube belongs to.</summary>
    public int MagnetId { get; }

    public Color Color { get; }

    /// <summary>Position in the picture's local space at creation.</summary>
    public Vector3 FirstPosition { get; }

    /// <summary>False once the cube has been sucked into the port.</summary>
    public bool IsAlive { get; private set; }

    /// <summary>True while an electrode of the cube's own family holds it.</summary>
    public bool IsFitElectrode { get; private set; }

    public void Death() => IsAlive = false;

    public void SetFitElectrode(bool isFit) => IsFitElectrode = isFit;

    /// <summary>Sends the cube flying into <paramref name="suctionPort"/>.</summary>
    public void Erase(Transform suctionPort) => erase.OnNext(suctionPort);

    public Observable<Transform> OnEraseAsObservable() => erase;
}
