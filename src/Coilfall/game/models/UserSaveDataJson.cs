using System.Text.Json.Serialization;

namespace Orvel.Coilfall;

/// <summary>The player's save record, written and read by code generated at build time with the records' default JSON settings.</summary>
[JsonSerializable(typeof(UserSaveData))]
internal sealed partial class UserSaveDataJson : JsonSerializerContext;
