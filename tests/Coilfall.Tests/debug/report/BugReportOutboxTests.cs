using System.Text;
using QV.Redmine;

namespace Orvel.Coilfall.Tests.Debug.Report;

/// <summary>
/// The outbox in the data folder: a kept report reads back whole; a report.json damaged by seeded
/// random and mutated bytes, or naming files outside its folder, is refused with a clear error
/// and a send sets it aside instead of stopping at it; log lines lose every secret.
/// </summary>
public sealed class BugReportOutboxTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "coilfall-outbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    private static BugReport Sample(string subject) => new(subject, "line one\nline two ✓", [
        new BugReportFile(BugReport.ScreenshotName, "image/png", [0x89, 0x50, 0x4E, 0x47]),
        new BugReportFile(BugReport.ReplayName, "application/octet-stream", Enumerable.Range(0, 500).Select(i => (byte)i).ToArray()),
    ]);

    [Fact]
    public void KeptReportsReadBackWholeInTheOrderTheyWereMade()
    {
        var outbox = new BugReportOutbox(dataFolder);
        string first = outbox.Keep(Sample("first"));
        string second = outbox.Keep(Sample("second"));
        BugReportOutbox.Remove(first);
        string third = outbox.Keep(Sample("third"));

        Assert.Equal([second, third], outbox.Pending());
        Assert.EndsWith("pending-3", third, StringComparison.Ordinal);
        BugReport back = BugReportOutbox.Read(second);
        Assert.Equal("second", back.Subject);
        Assert.Equal("line one\nline two ✓", back.Description);
        Assert.Equal(Sample("x").Files.Select(f => (f.Name, f.ContentType, Convert.ToHexString(f.Bytes))), back.Files.Select(f => (f.Name, f.ContentType, Convert.ToHexString(f.Bytes))));
        Assert.Empty(Directory.GetDirectories(outbox.Folder, ".writing-*"));
    }

    [Theory]
    [InlineData("../../escape.png")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("report.json")]
    [InlineData("")]
    public void AFileNameThatIsNotAPlainNameIsRefused(string name)
    {
        var outbox = new BugReportOutbox(dataFolder);
        string kept = outbox.Keep(Sample("s"));
        string json = File.ReadAllText(Path.Combine(kept, BugReportOutbox.ReportFileName)).Replace("\"frame.png\"", System.Text.Json.JsonSerializer.Serialize(name), StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(kept, BugReportOutbox.ReportFileName), json);

        InvalidDataException e = Assert.Throws<InvalidDataException>(() => BugReportOutbox.Read(kept));
        Assert.Contains("not a plain file name", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DamagedReportJsonIsRefusedCleanlyAndSetAsideByASend()
    {
        var outbox = new BugReportOutbox(dataFolder);
        string kept = outbox.Keep(Sample("s"));
        string jsonPath = Path.Combine(kept, BugReportOutbox.ReportFileName);
        byte[] original = File.ReadAllBytes(jsonPath);
        var random = new Random(2112);
        int refused = 0;
        for (int round = 0; round < 1500; round++)
        {
            byte[] bytes = Mutate(original, random, round);
            File.WriteAllBytes(jsonPath, bytes);
            try
            {
                BugReport report = BugReportOutbox.Read(kept);
                Assert.All(report.Files, f => Assert.Equal(f.Name, Path.GetFileName(f.Name)));
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                refused++;
            }
        }
        Assert.True(refused > 500, $"only {refused} of 1500 damaged files were refused");

        File.WriteAllText(jsonPath, "{\"subject\": 5}");
        outbox.Keep(Sample("after the broken one"));
        // No tracker is configured: the broken report is set aside, the good one stays for a later send.
        BugReportDelivery delivery = BugReportSender.SendKept(outbox, null, "");
        Assert.False(delivery.AllSent);
        var config = System.Text.Json.JsonSerializer.Deserialize<RedmineConfig>("""{ "protocol": "http", "hostName": "127.0.0.1:9", "projectId": 1, "timeoutSeconds": 2 }""")!;
        delivery = BugReportSender.SendKept(outbox, config, "");
        Assert.Single(Directory.GetDirectories(outbox.Folder, "broken-*"));
        Assert.Equal(1, delivery.StillKept);
        Assert.Equal("after the broken one", BugReportOutbox.Read(Assert.Single(outbox.Pending())).Subject);
    }

    public static TheoryData<string, string, string> Secrets => new()
    {
        { "tracker key as it is", "answer k3y-4f1c9a7e2b6d8053 here", "k3y-4f1c9a7e2b6d8053" },
        { "tracker key URL-encoded", "GET /x?key=k3y%2D4f1c9a7e2b6d8053", "4f1c9a7e2b6d8053" },
        { "a piece of the key", "…a7e2b6d8053 (cut)", "a7e2b6d8053" },
        { "password in JSON", "{\"pwd\":\"Zx9-very-secret\",\"a\":1}", "Zx9-very-secret" },
        { "session id parameter", "sid=abc123def456&x=1", "abc123def456" },
        { "shared key with a colon", "shared_key: QmFzZTY0S2V5", "QmFzZTY0S2V5" },
        { "a known secret standing alone", "decoded with s3ss10n-f00d-cafe", "s3ss10n-f00d-cafe" },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void EverySecretInALogLineIsMasked(string name, string line, string secret)
    {
        string masked = ReportLog.Mask(line, ["k3y-4f1c9a7e2b6d8053", "s3ss10n-f00d-cafe"]);

        Assert.False(masked.Contains(secret, StringComparison.Ordinal), $"{name}: {masked}");
        Assert.True(masked.Contains("***", StringComparison.Ordinal), $"{name}: {masked}");
    }

    private static byte[] Mutate(byte[] original, Random random, int round)
    {
        byte[] bytes = (byte[])original.Clone();
        switch (round % 4)
        {
            case 0:
                for (int i = 0; i < 1 + random.Next(4); i++)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }
                return bytes;
            case 1:
                return bytes[..random.Next(bytes.Length)];
            case 2:
                var noise = new byte[random.Next(1, 400)];
                random.NextBytes(noise);
                return noise;
            default:
                string text = Encoding.UTF8.GetString(bytes);
                string[] swaps = ["\"files\":[", "\"files\":[null,", "\"name\":\"", "\"name\":\"../", "\"", "\\u0000", "}", "]"];
                int s = random.Next(swaps.Length / 2) * 2;
                return Encoding.UTF8.GetBytes(text.Replace(swaps[s], swaps[s + 1], StringComparison.Ordinal));
        }
    }
}
