namespace Meowrathon.Game.Store.Adverts;

/// <summary>The kinds of video advert; they travel on the advert channel by name.</summary>
public enum AdType
{
    /// <summary>Rewarded: the winner continues the match alone.</summary>
    ContinuePlaying = 0,

    /// <summary>Rewarded: extra coins for the match just played.</summary>
    GetMoreCoins = 1,

    /// <summary>Interstitial at the end of a level; no reward.</summary>
    LevelEnd = 2,
}
