using Lumora.Engine;

namespace InGame;

/// <summary>Loot lying on the ground, kept by id in the client's registry.</summary>
public class Loot : Component
{
    private Multiplayer.DropMessage? _dropMessage;

    public Multiplayer.DropMessage? dropMessage
    {
        get => _dropMessage;
        set
        {
            _dropMessage = value;
            if (value != null) Transform.Position = value.characterPosition.ToVector3();
        }
    }
}
