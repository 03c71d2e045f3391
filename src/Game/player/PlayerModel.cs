namespace AfterlifeRun;

/// <summary>The run's score between devil (0) and angel (100).</summary>
public class PlayerModel : ModelBase
{
}
