namespace Shell.Ads;

/// <summary>The ad formats; the numbers cross into the game logic.</summary>
public enum EnumAdtype
{
    Banner = 0,
    Interstitial = 1,
    Native = 2,
    Open = 3,
    Reward = 4,
    RewardIntersti = 5,
}
