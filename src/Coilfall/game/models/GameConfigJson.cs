using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvel.Coilfall;

/// <summary>The game's configuration asset, read by code generated at build time with the resources' JSON settings.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(GameConfig))]
internal sealed partial class GameConfigJson : JsonSerializerContext;
