using System.Text.Json;
using System.Text.Json.Serialization;
using Coilfall.Engine.Assets.Addressables;

namespace Coilfall.Engine.Resources;

/// <summary>The engine's configuration assets, read by code generated at build time with <see cref="AppResources.JsonOptions"/>' settings.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(AddressCatalog))]
internal sealed partial class EngineResourceJson : JsonSerializerContext;
