using System.Diagnostics;
using System.IO.Hashing;

// Downloads one URL to a fresh file RUNS times and prints the median in milliseconds, the way a
// program with no framework would: HttpClient to a FileStream. With "checked", it also hashes the
// body while writing it, compares the size and the hash, and moves the file into place.
// Usage: BareDownload URL FOLDER RUNS plain|checked [EXPECTED-SIZE EXPECTED-HASH-HEX]
const string Usage = "usage: BareDownload URL FOLDER RUNS plain|checked [EXPECTED-SIZE EXPECTED-HASH-HEX]";
if (args.Length > 0 && args[0] is "-h" or "--help")
{
    Console.WriteLine(Usage);
    return 0;
}
if (args.Length < 4 || args[3] is not ("plain" or "checked") || !int.TryParse(args[2], out int runs) || runs < 1)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
string url = args[0];
string folder = args[1];
bool check = args[3] == "checked";
long expectedSize = args.Length > 4 ? long.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : -1;
byte[] expectedHash = args.Length > 5 ? Convert.FromHexString(args[5]) : [];
Directory.CreateDirectory(folder);
using var client = new HttpClient();
var times = new double[runs];
int file = 0;
for (int i = -3; i < runs; i++)
{
    long start = Stopwatch.GetTimestamp();
    string partial = Path.Combine(folder, $"bare{Environment.ProcessId}-{++file}.part");
    using (HttpResponseMessage response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead))
    await using (Stream body = await response.Content.ReadAsStreamAsync())
    await using (var sink = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
    {
        if (!check)
        {
            await body.CopyToAsync(sink);
        }
        else
        {
            var hasher = new XxHash128();
            byte[] buffer = new byte[1 << 17];
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
            {
                hasher.Append(buffer.AsSpan(0, read));
                sink.Write(buffer, 0, read);
            }
            if (sink.Length != expectedSize || !hasher.GetHashAndReset().AsSpan().SequenceEqual(expectedHash))
            {
                Console.Error.WriteLine("the download does not match its size or hash");
                return 1;
            }
        }
    }
    if (check)
    {
        File.Move(partial, Path.ChangeExtension(partial, ".done"), overwrite: true);
    }
    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    if (i >= 0)
    {
        times[i] = ms;
    }
}
Array.Sort(times);
Console.WriteLine(times[runs / 2].ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
return 0;
