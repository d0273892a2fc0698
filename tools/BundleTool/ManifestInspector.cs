using System.Text.Json;
using QV.AssetBundle;

namespace Coilfall.Tools.BundleTool;

/// <summary>A manifest as a JSON array, one object per entry in file order.</summary>
public static class ManifestInspector
{
    /// <summary>Writes the array to <paramref name="output"/> entry by entry, flushing as it goes, so memory stays that of the manifest.</summary>
    public static void Write(CustomAssetBundleManifest manifest, Stream output)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        using (var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartArray();
            foreach (KeyValuePair<string, CustomAssetBundleManifest.Info> entry in manifest.InfoDic)
            {
                json.WriteStartObject();
                json.WriteString("name", entry.Key);
                json.WriteStartArray("dependencies");
                foreach (string dependency in entry.Value.Dependencies ?? [])
                {
                    json.WriteStringValue(dependency);
                }
                json.WriteEndArray();
                json.WriteString("hash", entry.Value.Hash.ToString());
                json.WriteString("fileNameHash", entry.Value.FileNameHash.ToString());
                json.WriteNumber("size", entry.Value.FileSize);
                json.WriteBoolean("byPlatform", entry.Value.ByPlatform);
                json.WriteEndObject();
                if (json.BytesPending > 64 * 1024)
                {
                    json.Flush();
                }
            }
            json.WriteEndArray();
        }
        output.WriteByte((byte)'\n');
        output.Flush();
    }
}
