namespace InGame;

/// <summary>A capturable tower of the tower war: the school that holds it and its name.</summary>
public sealed class Tower
{
    public byte schoolId;
    public string? name;
}
