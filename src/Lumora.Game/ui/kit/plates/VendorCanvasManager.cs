namespace InGame;

/// <summary>The stalls' plates: the plate manager, its plates read as stall plates.</summary>
public sealed class VendorCanvasManager : PlateManager
{
    public VendorCanvasManager() => canvasList = new PlateList<VendorCanvas>(this);

    public PlateList<VendorCanvas> canvasList { get; }
}
