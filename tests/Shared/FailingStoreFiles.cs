using Coilfall.Engine.Storage;

namespace Coilfall.Tests.Shared;

/// <summary>
/// The store's file layer with writes that fail while <see cref="Failure"/> is set, the way a full
/// disk or a read-only folder makes them fail; reads can be made to fail too.
/// </summary>
public sealed class FailingStoreFiles : StoreFiles
{
    /// <summary>The exception every write throws; null lets writes through.</summary>
    public Func<Exception>? Failure { get; set; } = static () => new IOException("No space left on device");

    /// <summary>The exception every read of a whole file throws; null lets reads through.</summary>
    public Func<Exception>? ReadFailure { get; set; }

    public int FailedWrites { get; private set; }

    public override byte[] ReadAll(string path, long maxBytes) => ReadFailure is { } fail ? throw fail() : base.ReadAll(path, maxBytes);

    public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (Failure is { } fail)
        {
            FailedWrites++;
            throw fail();
        }
        base.WriteDurably(path, bytes);
    }

    public override void Replace(string from, string to)
    {
        if (Failure is { } fail)
        {
            FailedWrites++;
            throw fail();
        }
        base.Replace(from, to);
    }
}
