namespace Multiplayer;

public sealed partial class ActionListener
{
    private void RegisterBuiltIns() { }
}
