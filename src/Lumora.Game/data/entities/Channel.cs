using Lumora.Game;
using System.Numerics;
using Newtonsoft.Json;

namespace Model;

/// <summary>One channel of a game server.</summary>
public class Channel : GenericModel
{
    public static readonly Vector4 Red = new(1f, 0f, 0f, 1f);
    public static readonly Vector4 Green = new(0f, 1f, 0f, 1f);
    public static readonly Vector4 Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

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
