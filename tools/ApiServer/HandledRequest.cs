namespace Coilfall.Tools.ApiServer;

/// <summary>What the server saw of one request: the API, whether it came with a session id, and its answer.</summary>
public sealed record HandledRequest(string Api, bool HadSessionId, bool UsedSessionKey, int ResultCode, ServerFault Fault, double Milliseconds);
