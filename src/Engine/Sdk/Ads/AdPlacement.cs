namespace Coilfall.Engine.Sdk.Ads;

/// <summary>A rewarded-video placement: its name and the reward it grants.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount);
