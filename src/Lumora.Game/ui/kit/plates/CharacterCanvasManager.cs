namespace InGame;

/// <summary>The players' plates: the plate manager, its plates read as player plates.</summary>
public sealed class CharacterCanvasManager : PlateManager
{
    public CharacterCanvasManager() => canvasList = new PlateList<CharacterCanvas>(this);

    public PlateList<CharacterCanvas> canvasList { get; }
}
