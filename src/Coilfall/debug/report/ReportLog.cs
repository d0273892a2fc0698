using System.Text.RegularExpressions;
using QV;
using QV.Network;
using QV.Redmine;

namespace Orvel;

/// <summary>
/// The debug log as a bug report carries it: the last lines of every log the viewer shows, oldest
/// first, each line named by its log, with every secret masked: the tracker key (in any form
/// <see cref="SecretMask"/> finds it), the values of the secret members and parameters the network
/// log hides (password, session id, shared key, key), and the current values of those secrets
/// wherever they appear on their own.
/// </summary>
public static partial class ReportLog
{
    /// <summary>How many lines a report carries.</summary>
    public const int LineCount = 200;

    // name, then = or : (quoted or not), then the value up to a quote, separator or space.
    [GeneratedRegex(@"(?<name>\b(?:pwd|password|sessionid|session_id|sid|shared_key|sharedkey|key|api_key)\b[""']?\s*[:=]\s*[""']?)(?<value>[^""'&,;\s}]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretAssignment();

    /// <summary>The last <paramref name="count"/> lines of the shown logs, masked.</summary>
    public static IReadOnlyList<string> LastLines(int count = LineCount)
    {
        IReadOnlyList<string> secrets = KnownSecrets();
        var lines = new List<string>();
        if (LogViewer.Instance is { IsAlive: true } viewer)
        {
            foreach (QVDebug log in viewer.DebugList.ToArray())
            {
                foreach (string text in log.Logs)
                {
                    foreach (string line in text.ReplaceLineEndings("\n").Split('\n'))
                    {
                        lines.Add(log.LogName + ": " + line);
                    }
                }
            }
        }
        return lines.Skip(Math.Max(0, lines.Count - count)).Select(l => Mask(l, secrets)).ToArray();
    }

    /// <summary><paramref name="line"/> with every secret in <paramref name="secrets"/> and every secret assignment masked.</summary>
    public static string Mask(string line, IReadOnlyList<string> secrets)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(secrets);
        string masked = line;
        foreach (string secret in secrets)
        {
            masked = SecretMask.Apply(masked, secret);
        }
        masked = SecretMask.Apply(masked, null);
        return SecretAssignment().Replace(masked, m => m.Groups["name"].Value + NetworkLog.Mask);
    }

    /// <summary>The secrets this process holds now: the tracker key, the API session's shared key and id, the stored password.</summary>
    public static IReadOnlyList<string> KnownSecrets()
    {
        var secrets = new List<string> { Redmine.Instance.ToolAccessKey };
        try
        {
            if (NetworkManager.Instance is { IsAlive: true } network)
            {
                NetworkActivity? activity = network.Activity;
                secrets.Add(activity?.SharedKey ?? "");
                secrets.Add(activity?.SessionId ?? "");
            }
            secrets.Add(NetworkManager.SaveData?.Password ?? "");
            secrets.Add(NetworkManager.Config.InitialSharedKey);
        }
        catch (InvalidOperationException)
        {
            // No network configuration: no secrets of its own.
        }
        return secrets.Where(s => s.Length > 0).Distinct(StringComparer.Ordinal).ToArray();
    }
}
