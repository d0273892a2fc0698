using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Coilfall.Engine;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using QV;

namespace Coilfall.Bench;

/// <summary>
/// Persistence and encryption costs: a save and a load of a progress record through the on-disk
/// key-value store (goal: under 1 ms per pair), and the AES family on 1 MiB against the standard
/// library's one-shot AES on the same bytes (goal: at most 1.2 times).
/// </summary>
public static class StoreBenchmarks
{
    private const string AesKey = "0123456789abcdefghijklmnopqrstuv";

    public static void Run(TextWriter output)
    {
        RunSaveLoad(output);
        RunAes(output);
    }

    private static void RunSaveLoad(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "coilfall-bench-store-" + Guid.NewGuid().ToString("N"));
        AppResources.Override(BasicConfig.ConfigName, JsonSerializer.Serialize(new { encryptHashKey = "BenchKey-0123456", isDebugMode = false }));
        EngineRuntime.Start(); // a run under the bench's key
        KeyValueStore.Default = KeyValueStore.Open(folder);
        try
        {
            // A few unrelated entries, as a real data folder holds.
            for (int i = 0; i < 4; i++)
            {
                KeyValueStore.Default.SetString("entry" + i, new string('x', 200));
            }
            var record = new BenchProgress { ClearCount = 41, Progress = 0.5f, NextStageId = 42 };
            double pair = Measure.MedianMilliseconds(() =>
            {
                record.ClearCount++;
                record.Save();
                if (BenchProgress.Load().ClearCount != record.ClearCount)
                {
                    throw new InvalidOperationException("the record did not load back");
                }
            }, samples: 2000, warmup: 200);
            double save = Measure.MedianMilliseconds(record.Save, samples: 2000, warmup: 50);
            double load = Measure.MedianMilliseconds(() => BenchProgress.Load(), samples: 2000, warmup: 50);
            double allocated = Measure.AllocatedBytesPerRun(() =>
            {
                record.Save();
                BenchProgress.Load();
            }, runs: 500);

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store: save+load pair median {pair:F3} ms (goal < 1 ms); save {save:F3} ms (write, fsync, rename, folder fsync); load {load:F4} ms; {allocated:F0} bytes allocated per pair"));
        }
        finally
        {
            KeyValueStore.Default = null;
            AppResources.ClearOverride(BasicConfig.ConfigName);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void RunAes(TextWriter output)
    {
        byte[] data = RandomNumberGenerator.GetBytes(1 << 20);
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        using Aes direct = Aes.Create();
        direct.Key = Encoding.UTF8.GetBytes(AesKey);
        byte[] cipherText = direct.EncryptCbc(data, iv, PaddingMode.PKCS7);

        // Interleaved rounds, so that drifts of the machine's speed hit both sides alike.
        const int Rounds = 9;
        var times = new double[4, Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            times[0, round] = Measure.MedianMilliseconds(() => direct.EncryptCbc(data, iv, PaddingMode.PKCS7), samples: 41, warmup: 5);
            times[1, round] = Measure.MedianMilliseconds(() => Encrypter.EncryptByAES(data, AesKey, iv), samples: 41, warmup: 5);
            times[2, round] = Measure.MedianMilliseconds(() => direct.DecryptCbc(cipherText, iv, PaddingMode.PKCS7), samples: 41, warmup: 5);
            times[3, round] = Measure.MedianMilliseconds(() => Encrypter.DecryptByAES(cipherText, AesKey, iv), samples: 41, warmup: 5);
        }
        double directEncrypt = Median(times, 0), oursEncrypt = Median(times, 1);
        double directDecrypt = Median(times, 2), oursDecrypt = Median(times, 3);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"aes 1 MiB: EncryptByAES {oursEncrypt:F3} ms vs Aes.EncryptCbc {directEncrypt:F3} ms, ratio {oursEncrypt / directEncrypt:F3} (goal <= 1.2)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"aes 1 MiB: DecryptByAES {oursDecrypt:F3} ms vs Aes.DecryptCbc {directDecrypt:F3} ms, ratio {oursDecrypt / directDecrypt:F3} (goal <= 1.2)"));
    }

    private static double Median(double[,] times, int row)
    {
        double[] values = new double[times.GetLength(1)];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = times[row, i];
        }
        Array.Sort(values);
        return values[values.Length / 2];
    }

    /// <summary>A progress-like record of the size the game saves after each clear.</summary>
    internal sealed class BenchProgress : JsonSaveData<BenchProgress>
    {
        public int ClearCount { get; set; }

        public float Progress { get; set; }

        public int NextStageId { get; set; }
    }
}
