using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvel;

/// <summary>The services' configuration assets, read by code generated at build time with the resources' JSON settings.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(AnalyticsConfig))]
[JsonSerializable(typeof(AdNetworkConfig))]
internal sealed partial class ServiceConfigurationJson : JsonSerializerContext;
