using Model;
using ModelCharacter = Model.Character;

namespace Multiplayer;

public partial class Client
{
    /// <summary>The character being played, as the selection screen handed it over.</summary>
    public ModelCharacter? character;

    /// <summary>Opens the connection for a character on a chosen channel (the channel's address and port).</summary>
    public void Initialize(ModelCharacter character, Channel channel)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrEmpty(channel.ip) || channel.port <= 0 || channel.port > short.MaxValue)
        {
            Lumora.Game.Debug.LogError("Channel " + channel.index + " has no usable address.");
            services.ShowDialog("Unable to connect to the channel.", "Okay", newDialog: false, () => { });
            return;
        }
        this.character = character;
        Initialize(character.id, new ConnectionTarget(channel.ip, (short)channel.port, channel.index) { isEvent = channel.isEvent });
    }
}
