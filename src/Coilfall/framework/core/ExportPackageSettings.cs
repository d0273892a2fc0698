using System.Text.Json.Serialization;

namespace QV;

/// <summary>
/// How a framework package is exported by editor tooling: its name, version, input paths, the
/// packages it depends on, and the readme and licence texts. Nothing reads it at run time.
/// </summary>
public sealed class ExportPackageSettings
{
    [JsonInclude]
    private string packageName = "";

    [JsonInclude]
    private string packageVersion = "";

    [JsonInclude]
    private string[] inputPaths = [];

    [JsonInclude]
    private ExportPackageSettings[] dependenciesPackages = [];

    [JsonInclude]
    private string readme = "";

    [JsonInclude]
    private string license = "";

    [JsonIgnore]
    public string PackageName => packageName;

    [JsonIgnore]
    public string PackageVersion => packageVersion;

    [JsonIgnore]
    public string[] InputPaths => inputPaths;

    [JsonIgnore]
    public ExportPackageSettings[] DependenciesPackages => dependenciesPackages;

    [JsonIgnore]
    public string Readme => readme;

    [JsonIgnore]
    public string License => license;
}
