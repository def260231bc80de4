/*
 * Applies server messages about figures and appearance to character models already in memory, then
 * refreshes what shows them. Register ties each message type to a handler; character handlers find
 * their target either as the local character, through character or Mine, or by id through
 * AttackListener, and drop the message when there is none. Model fields are written first, and
 * recomputes, name tag redraws and chat lines come after. A class change of another player goes
 * further and replaces the whole body through SpawnListener.InitPlayer.
 */
using System.Globalization;
using InGame;
using Lumora.Game;
using Model;

namespace Multiplayer;

/// <summary>The local character's figures: power-ups, regeneration, stats, gold, experience, levels, buffs, class, name and style.</summary>
public sealed class StatsListener : MessageListener
{
    public static StatsListener? Instance => Lumora.Game.GameContext.Current?.Get<StatsListener>();

    /// <summary>
    /// Reached through the client, while Mine goes through the hub's move controller; the two
    /// routes have separate null cases, so a handler must check the one it uses.
    /// </summary>
    public Model.Character? character => Client.Instance?.character;

    // Carried out by the features that own them.
    public Action<byte, bool>? changeClass;
    /// <summary>
    /// Fires for the local character only, with the unclamped short from the message, even when
    /// ChangeStyle did not apply the style.
    /// </summary>
    public Action<short>? styleChanged;

    protected override void Start()
    {
        // Instance reads the listener back from the game context, so it can find this one only
        // after this line.
        Lumora.Game.GameContext.Of(Scene).Set(this);
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.On<ByteIntMessage>(MessageTypes.powerup, PowUp);
        on.On<ByteIntMessage>(MessageTypes.regeno, Regeno);
        on.On<UpdateMessage>(MessageTypes.regen, Regen);
        on.On<ReceivedStatsMessage>(MessageTypes.stats, Stats);
        on.On<IntMessage>(MessageTypes.gold, SetGold);
        on.On<IntMessage>(MessageTypes.exp, SetExp);
        on.On<IntIntMessage>(MessageTypes.levelup, LevelUp);
        on.On<CharacterApplyBuff>(MessageTypes.applybuff, ApplyBuff);
        on.On<ByteIntMessage>(MessageTypes.changeclass, ChangeClass);
        on.On<ByteIntMessage>(MessageTypes.transfer, Transfer);
        on.On<IntStringMessage>(MessageTypes.changename, ChangeName);
        on.On<ByteShortIntMessage>(MessageTypes.style, ChangeStyle);
        on.On<ByteStringMessage>(MessageTypes.gmmovement, GmMovement);
        // OnFields hands over the reader itself, so LifePoints has to read the payload on its own.
        on.OnFields(MessageTypes.lifepoints, LifePoints);
    }

    private static InGameController? Hub => InGameController.Instance;

    private static Model.Character? Mine => Hub?.moveController?.Character;

    private static void Line(string text, SubChatType flavour) => ChatManager.Instance?.PushChat(ChatType.System, text, flavour);

    private void PowUp(ByteIntMessage message)
    {
        var player = AttackListener.FindPlayer(message.int1);
        if (player?.Character == null) return;
        // Stored before ComputeStats, so that the recompute already sees the new value.
        player.Character.powerUp = message.byte1;
        player.ComputeStats();
        if (player.IsMyPlayer()) Hub?.powerUpManager?.PowerUp(message.byte1);
    }

    /// <summary>
    /// Sets the health of whichever player the id names, whereas Regen sets health and mp of the
    /// local character only.
    /// </summary>
    private void Regeno(ByteIntMessage message)
    {
        var player = AttackListener.FindPlayer(message.int1);
        if (player?.character == null) return;
        Debug.Log("regeno", player.character.currentHealth, message.byte1);
        player.character.current_health = message.byte1;
    }

    private void Regen(UpdateMessage message)
    {
        var c = character;
        if (c == null) return;
        c.current_health = message.current_health;
        Debug.Log("regen mana", message.current_mp);
        c.current_mp = message.current_mp;
    }

    private void Stats(ReceivedStatsMessage message)
    {
        var c = Mine;
        if (c == null) return;
        c.strength = message.Str;
        c.agility = message.Agi;
        c.intelligence = message.Int;
        c.vit = message.Vit;
    }

    private void SetGold(IntMessage message)
    {
        var c = Mine;
        if (c == null) return;
        int old = c.gold;
        c.gold = message.value;
        // Widened to long before subtracting, because the difference of two ints can exceed an
        // int. Going from 1500 to 200 gives -1300, shown as "You spend 1,300 gold."
        long delta = (long)message.value - old;
        Line(GoldLine(delta), SubChatType.Success);
    }

    /// <summary>
    /// A delta of zero takes the "You spend" wording. The invariant culture keeps the comma as
    /// group separator on every system.
    /// </summary>
    public static string GoldLine(long delta) =>
        (delta <= 0 ? "You spend " : "You acquired ") + Math.Abs(delta).ToString("#,##0", CultureInfo.InvariantCulture) + " gold.";

    private void SetExp(IntMessage message) => character?.SetExp(message.value);

    /// <summary>
    /// Writes no level: int2 goes to the same SetExp call as the local character's own experience
    /// message, only for the player named by int1.
    /// </summary>
    private void LevelUp(IntIntMessage message) => AttackListener.FindPlayer(message.int1)?.Character?.SetExp(message.int2);

    private void ApplyBuff(CharacterApplyBuff message)
    {
        var fighter = AttackListener.FindCharacter(message.id);
        // A buff id the installed database does not hold has nothing to apply.
        if (fighter?.character == null || message.buff == null) return;
        fighter.ApplyBuff(message.buff, message.level, message.myTTl, message.timeCasted, true);
    }

    private void ChangeClass(ByteIntMessage message)
    {
        var player = AttackListener.FindPlayer(message.int1);
        if (player?.Character == null) return;
        var bits = new BitReader(message.byte1);
        // BitReader takes the highest bits first, as TowerNotice's Read and Write show together:
        // the top three bits are the class (0 to 7) and the next one is the reset flag. 0x70, or
        // 0111 0000, gives class 3 with reset.
        byte classId = bits.ReadBits(3);
        bool reset = bits.ReadBool();
        // Without its record a class has no health, speeds or skills: the player would stand broken.
        if (Database.Instance?.heroes.Item(classId) == null)
        {
            Debug.LogError("Class change of player " + message.int1.ToString(CultureInfo.InvariantCulture) + " to class "
                + classId.ToString(CultureInfo.InvariantCulture) + " refused: the database has no such class");
            return;
        }
        if (player.IsMyPlayer())
        {
            // A subscriber replaces ClassChange.Apply instead of running beside it, so whoever
            // sets changeClass must carry out the whole change.
            if (changeClass != null) changeClass(classId, reset);
            else InGame.ClassChange.Apply(player, classId, reset);
            // Ranked points are kept per class: the new class's standing is read again.
            Hub?.mmrManager?.GetCurrentMmr();
            return;
        }
        var model = player.Character;
        // Must be set before InitPlayer, which builds the new body from this same model. The model
        // outlives DestroyMe, so its buffs are still there to put back.
        model.hero_id = classId;
        var client = Client.Instance!;
        player.DestroyMe();
        var again = SpawnListener.InitPlayer(client, message.int1, model);
        // Comes before the null check, so the model loses its item list even when no new body was
        // made.
        model.equipments.Clear();
        // InitPlayer gives null when the world is full or the build threw; the old body is already
        // gone, so the player then stays without one.
        if (again == null) return;
        // Loops over a copy, since ApplyBuff may change the list. Passing the stored ttl and cast
        // time keeps a buff from starting over on the new body.
        foreach (var b in model.buffs.ToArray())
            if (b?.buff != null) again.ApplyBuff(b.buff, b.level, b.ttl, b.timeCasted, false);
    }

    private void Transfer(ByteIntMessage message)
    {
        var player = AttackListener.FindPlayer(message.int1);
        if (player?.Character == null) return;
        if (player.IsMyPlayer()) Hub?.partyManager?.PartyClear();
        player.Character.school_id = message.byte1;
        // The plate draws the new school's mark, and the school's items show the new school's look.
        player.RedrawNameTag();
        player.ResetDefaultItems();
    }

    private void ChangeName(IntStringMessage message)
    {
        var player = AttackListener.FindPlayer(message.int1);
        if (player?.Character == null) return;
        player.Character.name = message.string1;
        player.RedrawNameTag();
    }

    private void ChangeStyle(ByteShortIntMessage message)
    {
        bool mine = Mine != null && message.int1 == Mine.id;
        var player = mine ? Hub?.moveController : AttackListener.FindPlayer(message.int1);
        var model = player?.Character;
        if (player != null && model != null)
        {
            // The cast wraps: 300 would become 44. The range test below keeps such a value from
            // being stored.
            byte low = unchecked((byte)message.short1);
            // The record holds a byte: an id beyond it would alias another style.
            bool changed = message.short1 is >= 0 and <= byte.MaxValue;
            // The empty branch stops an out-of-range id before either field is written; an unknown
            // card type clears the flag, so ChangeLooks runs only after a real write.
            if (!changed) { }
            else if (message.byte1 == (byte)CardType.Hair) model.hairStyleId = low;
            else if (message.byte1 == (byte)CardType.Face) model.faceId = low;
            else changed = false;
            // The model wears the new face or hair at once, the own player's too.
            if (changed) player.ChangeLooks();
        }
        // The appearance panel tells the player the change is done.
        if (mine) styleChanged?.Invoke(message.short1);
    }

    private void GmMovement(ByteStringMessage message) => InGame.GmMovement.Apply(message, InGame.GmMovement.Current);

    private void LifePoints(DataStreamReader r)
    {
        // Read ahead of the null check, so the field is consumed even when there is no character.
        byte merit = r.ReadByte();
        var c = character;
        if (c == null) return;
        int old = c.lifePoints;
        c.life_points = merit;
        // Read back through lifePoints, like old, so both sides of the difference are in that
        // property's terms. 10 to 7 reports a deduction of 3; an unchanged value reports 0 earned.
        int now = c.lifePoints;
        int n = Math.Abs(now - old);
        if (now < old) Line("Your merit points has been deducted by " + n.ToString(CultureInfo.InvariantCulture) + ".", SubChatType.Error);
        else Line("You've earned " + n.ToString(CultureInfo.InvariantCulture) + " merit points.", SubChatType.Success);
        Hub?.RefreshNameColor();
    }
}
