using Coilfall.Engine.Sdk.Analytics;
using Coilfall.Engine.Sdk.Consent;
using Coilfall.Engine.Sdk.Social;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>
/// Puts the analytics SDK stand-ins back to not initialised (the wrappers reset when the next engine
/// runtime starts). The event analytics
/// dependency check finishes on a worker thread, so a test that booted the game may leave its
/// continuation (app-open and boot events) still to run; it is waited for first, or its events
/// would land in the next test's records.
/// </summary>
internal static class AnalyticsServices
{
    public static void Settle()
    {
        if (FirebaseManager.PendingInitialization is { } pending && !pending.Wait(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("the event analytics dependency check of an earlier boot never completed");
        }
        EventAnalyticsSdk.Reset();
        ProgressionAnalyticsSdk.Reset();
        SocialSdk.Reset();
        TrackingConsentPrompt.Reset();
    }
}
