using System.Globalization;
using Coilfall.Engine.Core;

namespace Orvel.Common.Asset;

/// <summary>A handle on one address, loaded and released through <see cref="AddressablesLoader"/>.</summary>
public sealed class ResourceCommand<T> where T : class
{
    private readonly string resourceName;

    public ResourceCommand(string resourceName)
    {
        this.resourceName = resourceName;
    }

    /// <summary>The address of a numbered template of <paramref name="type"/>; empty for <see cref="ResourceType.None"/> or an unknown kind.</summary>
    public ResourceCommand(ResourceType type, params object[] args)
    {
        string? pattern = type switch
        {
            ResourceType.Worker => "Template/Worker/Worker{0:D2}",
            ResourceType.WorkerBase => "Template/WorkerBase/WorkerBase{0:D2}",
            ResourceType.Crystal => "Template/Crystal/Crystal{0:D3}",
            ResourceType.World => "Template/World/World{0:D3}",
            _ => null,
        };
        resourceName = pattern is null ? "" : string.Format(CultureInfo.InvariantCulture, pattern, args);
    }

    public string ResourceName => resourceName;

    public Task<T> Load(SceneObject lifeObj) => AddressablesLoader.Instance.LoadAsset<T>(lifeObj, ResourceName);

    public void Release() => AddressablesLoader.Instance.Release(ResourceName, false);
}
