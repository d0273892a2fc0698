namespace Coilfall.Engine.Assets.Addressables;

/// <summary>No content file answers an address.</summary>
public sealed class AddressNotFoundException : Exception
{
    public AddressNotFoundException(string address, string lookedFor)
        : base($"no addressable asset at address \"{address}\" (looked for {lookedFor})")
    {
        Address = address;
    }

    public string Address { get; }
}
