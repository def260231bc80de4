namespace InGame;

public partial class InGameController
{
    /// <summary>Other players show one outfit piece and no shoes or trousers; read from the settings when the hub is enabled.</summary>
    public bool crowded;

    private void ReadCrowded() => crowded = Lumora.Game.Device.Settings.instance?.controlsSettings?.crowded ?? false;
}
