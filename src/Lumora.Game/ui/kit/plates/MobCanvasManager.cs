namespace InGame;

/// <summary>The monsters' plates: the plate manager, its plates read as monster plates.</summary>
public sealed class MobCanvasManager : PlateManager
{
    public MobCanvasManager() => canvasList = new PlateList<MobCanvas>(this);

    public PlateList<MobCanvas> canvasList { get; }
}
