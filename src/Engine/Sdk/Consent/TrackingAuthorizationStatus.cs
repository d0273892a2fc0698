namespace Coilfall.Engine.Sdk.Consent;

/// <summary>The user's answer to the tracking-consent prompt.</summary>
public enum TrackingAuthorizationStatus
{
    NotDetermined,
    Restricted,
    Denied,
    Authorized,
}
