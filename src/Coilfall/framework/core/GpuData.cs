using System.Text.Json.Serialization;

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

    [JsonIgnore]
    public readonly Spec Spec => spec;

    [JsonIgnore]
    public readonly string GpuName => gpuName ?? "";

    [JsonIgnore]
    public readonly int ModelNumber => modelNumber;
}
