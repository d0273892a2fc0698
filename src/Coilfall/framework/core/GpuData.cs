using System.Text.Json.Serialization;
using Coilfall.Engine.Resources;

namespace QV;

/// <summary>
/// One row of a GPU rating table: devices whose graphics-device name starts with
/// <see cref="GpuName"/> (a regular expression) and whose model number is at least
/// <see cref="ModelNumber"/> are rated <see cref="Spec"/>.
/// </summary>
public struct GpuData
{
    [JsonInclude]
    internal Spec spec;

    [JsonInclude]
    internal string gpuName;

    [JsonInclude]
    internal int modelNumber;

    public GpuData(Spec spec, string gpuName, int modelNumber)
    {
        this.spec = spec;
        this.gpuName = gpuName;
        this.modelNumber = modelNumber;
    }

    /// <summary>Reads a table from the current value of <paramref name="json"/> (null for a JSON null).</summary>
    internal static GpuData[]? ReadList(ref JsonObjectReader json)
    {
        if (!json.BeginArray(typeof(GpuData[]).FullName!))
        {
            return null;
        }
        // An array grown by hand: a list of these values would be generic code the runtime compiles at start-up.
        GpuData[] rows = new GpuData[4];
        int count = 0;
        while (json.NextElement())
        {
            // A row is a value: a null in its place is refused.
            json.BeginValueObject(typeof(GpuData).FullName!);
            var row = default(GpuData);
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(spec)))
                {
                    row.spec = (Spec)json.Enum(typeof(Spec));
                }
                else if (json.Is(name, nameof(gpuName)))
                {
                    row.gpuName = json.String()!;
                }
                else if (json.Is(name, nameof(modelNumber)))
                {
                    row.modelNumber = json.Int32();
                }
                else
                {
                    json.Skip();
                }
            }
            if (count == rows.Length)
            {
                var larger = new GpuData[rows.Length * 2];
                Array.Copy(rows, larger, count);
                rows = larger;
            }
            rows[count++] = row;
        }
        var table = new GpuData[count];
        Array.Copy(rows, table, count);
        return table;
    }

    [JsonIgnore]
    public readonly Spec Spec => spec;

    [JsonIgnore]
    public readonly string GpuName => gpuName ?? "";

    [JsonIgnore]
    public readonly int ModelNumber => modelNumber;
}
