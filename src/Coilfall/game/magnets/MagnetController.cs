using System.Numerics;
using Coilfall.Engine.Core;

namespace Orvel.Coilfall;

/// <summary>Root of a magnet: an optional mover (the player's magnet has one) and its electrodes.</summary>
public sealed class MagnetController : Component
{
    [Serialize] private MagnetMover? mover;
    [Serialize] private MagnetElectrode[] electrodes = Array.Empty<MagnetElectrode>();

    private MagnetModel? model;

    public MagnetModel? Model => model;

    public IReadOnlyList<MagnetElectrode> Electrodes => electrodes;

    public MagnetMover? Mover => mover;

    public void Init(MagnetModel magnetModel)
    {
        model = magnetModel;
        mover?.Init();
        foreach (MagnetElectrode electrode in electrodes)
        {
            electrode.Init(magnetModel.Id);
        }
    }

    /// <summary>Puts the magnet at <paramref name="position"/>, facing +z.</summary>
    public void StartGame(Vector3 position)
    {
        Transform.Position = position;
        Transform.LocalRotation = Quaternion.Identity;
    }

    public void SetInputVector(Vector2 v) => mover?.SetVector(v);
}
