namespace Coilfall.Engine.Sdk.Social;

public enum SocialCallKind
{
    Initialize,
    InitializeCompleted,
    ActivateApp,
}
