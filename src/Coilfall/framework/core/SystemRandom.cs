using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace QV;

/// <summary>
/// Cryptographically strong random bytes for IVs. On Linux they come straight from the kernel's
/// generator (the getrandom call, the source the platform's own generator draws on), so that a run
/// whose only cryptography is the save records' cipher does not load and initialise OpenSSL
/// (about 6 MiB resident) for sixteen bytes per save. The call names no file, so nothing put in
/// place of a device file can feed it. Elsewhere, or where the call is missing, the platform's generator.
/// </summary>
internal static unsafe partial class SystemRandom
{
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
            fixed (byte* start = bytes)
            {
                int filled = 0;
                while (filled < bytes.Length)
                {
                    nint got = GetRandom(start + filled, (nuint)(bytes.Length - filled), 0);
                    if (got <= 0)
                    {
                        // EINTR is retried; anything else (no such call, a kernel without it) falls back.
                        if (got < 0 && Marshal.GetLastPInvokeError() == EINTR)
                        {
                            continue;
                        }
                        return false;
                    }
                    filled += (int)got;
                }
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int EINTR = 4;

    [LibraryImport("libc", EntryPoint = "getrandom", SetLastError = true)]
    private static partial nint GetRandom(byte* buffer, nuint length, uint flags);
}
