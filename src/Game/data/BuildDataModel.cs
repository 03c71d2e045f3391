namespace AfterlifeRun;

/// <summary>The heaven and hell build tables and their persistent copy.</summary>
public class BuildDataModel : ModelBase
{
}
