namespace AfterlifeRun;

/// <summary>Coins, level number, level sequence and coin multiplier.</summary>
public class GameDataModel : ModelBase
{
}
