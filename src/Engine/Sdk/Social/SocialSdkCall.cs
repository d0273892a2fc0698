namespace Coilfall.Engine.Sdk.Social;

/// <summary>One call of the social SDK, with the application id it was made under.</summary>
public sealed record SocialSdkCall(SocialCallKind Kind, string AppId);
