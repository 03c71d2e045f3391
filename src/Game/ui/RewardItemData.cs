using Engine;

namespace AfterlifeRun;

/// <summary>The currency a slot-machine reward pays in.</summary>
public enum RewardCoinType
{
    AngelCoin = 0,
    DevilCoin = 1,
}

/// <summary>One reward of the slot machine: its currency, its weight in the draw, its coins and its reel symbol.</summary>
public sealed class RewardItemData
{
    public RewardCoinType rewardCoinType;
    /// <summary>Relative weight in the draw; 0 is never drawn.</summary>
    public int rewardChance;
    public int rewardVaiue;
    public Sprite? rewardSprite;
}
