namespace AssetBundler;

/// <summary>The latest winner of a school war, as the REST service answers it.</summary>
public sealed class SchoolWarWinner
{
    public int SchoolID;
    public int PlayerID;
    public int Type;
    public string? Date;
}
