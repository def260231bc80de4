using Lumora.Game;
using System.Numerics;
using Newtonsoft.Json;

namespace Model;

/// <summary>One channel of a game server.</summary>
public class Channel : GenericModel
{
    // The load colours are the look kit's roles; the record hands them out as plain vectors.
    public static readonly Vector4 Red = Lumora.Game.Scenes.Theme.Vector(Lumora.Game.Scenes.Theme.LoadHigh);
    public static readonly Vector4 Green = Lumora.Game.Scenes.Theme.Vector(Lumora.Game.Scenes.Theme.LoadLow);
    public static readonly Vector4 Yellow = Lumora.Game.Scenes.Theme.Vector(Lumora.Game.Scenes.Theme.LoadMid);

    public string? ip;
    [JsonProperty("isPk")] public bool isEvent;
    public byte index;
    public short currentOnline;
    // Wider than the 16 bits the list was designed with: ports above 32767 must not turn negative.
    public int port;

    /// <summary>Load colour: red from 2000 online, green under 500, yellow between.</summary>
    public Vector4 GetStatusColor()
    {
        if (currentOnline >= 2000) return Red;
        if (currentOnline < 500) return Green;
        return Yellow;
    }
}
