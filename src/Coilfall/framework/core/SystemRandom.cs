using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace QV;

/// <summary>
/// Cryptographically strong random bytes for IVs. On Linux they come straight from the kernel's
/// generator (<c>/dev/urandom</c>, the source the platform's own generator draws on), so that a run
/// whose only cryptography is the save records' cipher does not load and initialise OpenSSL
/// (about 6 MiB resident) for sixteen bytes per save. Elsewhere, or where the device cannot be read,
/// the platform's generator.
/// </summary>
internal static class SystemRandom
{
    private const string KernelSource = "/dev/urandom";

    public static byte[] GetBytes(int count)
    {
        byte[] bytes = new byte[count];
        if (!OperatingSystem.IsLinux() || !TryFillFromKernel(bytes))
        {
            RandomNumberGenerator.Fill(bytes);
        }
        return bytes;
    }

    private static bool TryFillFromKernel(Span<byte> bytes)
    {
        try
        {
            using SafeFileHandle source = File.OpenHandle(KernelSource, FileMode.Open, FileAccess.Read);
            int filled = 0;
            while (filled < bytes.Length)
            {
                int read = RandomAccess.Read(source, bytes[filled..], 0);
                if (read <= 0)
                {
                    return false;
                }
                filled += read;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }
}
