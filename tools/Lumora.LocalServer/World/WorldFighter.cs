using System.Numerics;
using Lumora.Engine.Navigation;

namespace Lumora.LocalServer.World;

public enum FighterKind { Player, Bot, Mob }

/// <summary>Someone in the server's world: a logged-in character, a scripted bot player or a monster.</summary>
public sealed partial class WorldFighter
{
    public required int Id { get; init; }
    public required FighterKind Kind { get; init; }
    public short MapId;
    public Vector3 Position;
    public bool IsRun;
    /// <summary>Moved since the last batch went out.</summary>
    public bool Moved;
    public WorldCatalogue.Speeds Speeds;

    // What other clients are told of a player (message 0).
    public string Name = "";
    public byte Hero, Gender, School, Face, Hair, Level = 1;
    public byte Channel;
    /// <summary>The student organization the others see (0: none), as a test script set it.</summary>
    public int GuildId;
    public string GuildAlias = "";
    public bool IsAuthenticator;
    /// <summary>The merit status is Punished: no party, no teleport to a friend.</summary>
    public bool Punished;
    /// <summary>The points put into strength, agility, intelligence and vitality.</summary>
    public (short Str, short Agi, short Int, short Vit) StatPoints;
    /// <summary>What others see it wear (the short form of message 0); a player's from its owned items.</summary>
    public List<Model.CharacterEquipment> Worn = new();

    // A monster.
    public short MobId;

    // Roaming (bots and monsters): a path over the mesh and a pause between legs.
    public Vector3 Home;
    public readonly NavPath Path = new(64);
    public int Corner;
    public float Wait;

    // A logged-in player.
    public GameSession? Session;
    public short Step;
    public double LastReportAt = double.NegativeInfinity;
    public double CorrectedAt = double.NegativeInfinity;
    public bool Dirty;
    public double SavedAt;

    public bool IsPlayer => Kind != FighterKind.Mob;

    /// <summary>The next batch number: 1 after login, wrapping from 32767 to -32767 (the client never takes -32768).</summary>
    public short NextStep() => Step = Step == short.MaxValue ? (short)-short.MaxValue : (short)(Step + 1);
}
