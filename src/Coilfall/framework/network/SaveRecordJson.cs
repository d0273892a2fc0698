using System.Text.Json.Serialization;

namespace QV.Network;

/// <summary>The network's save records, written and read by code generated at build time with the records' default JSON settings.</summary>
[JsonSerializable(typeof(NetworkSaveData))]
internal sealed partial class SaveRecordJson : JsonSerializerContext;
