using MessagePack;
using MessagePack.Resolvers;

// The application shell's bases live in the global namespace so that every layer can use them unqualified.
#pragma warning disable CA1050

/// <summary>
/// A record that turns itself into MessagePack bytes and back through <see cref="Data"/>; the
/// deriving class copies what it needs from the unpacked copy in <see cref="Update"/>.
/// </summary>
public abstract class PackerObject<T> where T : PackerObject<T>, new()
{
    // The contractless variant of the standard resolver: records need no [MessagePackObject]/[Key]
    // marks (their public members are written by name), while marked records still follow their
    // marks. Types are never written into the bytes, unlike the typeless resolver.
    private static readonly MessagePackSerializerOptions packer =
        MessagePackSerializerOptions.Standard
            .WithResolver(ContractlessStandardResolver.Instance)
            .WithSecurity(MessagePackSecurity.UntrustedData);

    [IgnoreMember]
    public byte[] Data
    {
        get => MessagePackSerializer.Serialize((T)this, packer);
        set => Update(MessagePackSerializer.Deserialize<T>(value, packer));
    }

    public virtual void Update(T data)
    {
    }
}
