/*
 * Selects the screen edge a banner strip sits against; Bottom is the default.
 */
namespace Coilfall.Engine.Sdk.Ads;

public enum AdBannerPosition
{
    Bottom,
    Top,
}
