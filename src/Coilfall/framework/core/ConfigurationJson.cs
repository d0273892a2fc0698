using System.Text.Json;
using System.Text.Json.Serialization;
using QV.AssetBundle;
using QV.Network;

namespace QV;

/// <summary>The framework's configuration assets, read by code generated at build time with the resources' JSON settings.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(BasicConfig))]
[JsonSerializable(typeof(AssetBundleConfig))]
[JsonSerializable(typeof(NetworkConfig))]
internal sealed partial class ConfigurationJson : JsonSerializerContext;
