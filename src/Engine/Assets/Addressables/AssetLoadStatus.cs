namespace Coilfall.Engine.Assets.Addressables;

/// <summary>Where an addressable load stands.</summary>
public enum AssetLoadStatus
{
    /// <summary>Asked for; completes on a later frame.</summary>
    Pending = 0,

    Succeeded = 1,

    Failed = 2,

    /// <summary>Its cancellation token fired before the load ran; nothing was loaded or counted.</summary>
    Canceled = 3,
}
