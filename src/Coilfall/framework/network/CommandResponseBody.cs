using System.Text.Json.Serialization;

namespace QV.Network;

/// <summary>A response record whose one command-specific JSON member, <c>data</c>, is a <typeparamref name="TData"/>.</summary>
[Serializable]
public abstract class CommandResponseBody<TData> : CommandBase.ResponseBodyBase
    where TData : CommandBase.ResponseDataBase, new()
{
    public TData data = new();

    /// <summary>The data block; assigning it changes nothing (the reply alone fills it).</summary>
    [JsonIgnore]
    public override CommandBase.ResponseDataBase? Data
    {
        get => data;
        set
        {
        }
    }
}
