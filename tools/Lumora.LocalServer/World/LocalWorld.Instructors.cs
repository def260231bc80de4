using System.Numerics;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// The class instructors' services: a skill card traded for a scroll of its rank (78) and a class change
/// paid with an oblivion card of kind D or E (98). Each needs an instructor within reach; refusals send
/// nothing and are kept in <see cref="Refusals"/>.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>Message 78: the skill card given up and the scroll wanted in exchange.</summary>
    public void TradeSkill(GameSession session, short scrollId, int cardId)
    {
        lock (_gate)
        {
            try { Trade(session, scrollId, cardId); }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    private void Trade(GameSession session, short scrollId, int cardId)
    {
        var p = PlayerOf(session);
        if (p == null) return;
        var why = CheckTrade(p, scrollId, cardId, out var card);
        if (why != null) { Refuse(p, "trade skill card " + cardId + ": " + why); return; }
        // The scroll goes in first: a full backpack keeps the card.
        int id = Backpack.Add(p.Id, scrollId, 1, Math.Max(1, p.BackpackSlots) * Rules.BackpackSize);
        if (id < 0) { Refuse(p, "trade skill card " + cardId + ": backpack full"); return; }
        _accounts!.Items.Remove(p.Id, card!.Id);
        Send(p, MessageTypes.destroyequipment, new IntMessage(card.Id));
        if (OwnedItem(p.Id, scrollId, id, 1) is { } scroll) Send(p, MessageTypes.updateequip, new EquipmentMessage(scroll));
    }

    private string? CheckTrade(WorldFighter p, short scrollId, int cardId, out Storage.OwnedItem? card)
    {
        card = _accounts?.Items.Item(p.Id, cardId);
        if (p.Dead) return "dead";
        if (card == null || Book.CardType(card.EquipmentId) != WorldInstructors.SkillCard) return "no such skill card";
        var skillId = _catalogue.Instructors.ScrollSkill(scrollId);
        var skill = skillId is { } s ? SkillRulesBook.Entry(s) : null;
        if (skill == null) return "no such scroll";
        if (WorldInstructors.Rank(skill.FirstRequiredLevel) != card.Quantity) return "a scroll of another rank";
        foreach (var n in InstructorsNear(p))
            if (skill.HeroId == 0 || skill.HeroId == n.HeroId) return null;
        return "no instructor of the scroll's class in reach";
    }

    /// <summary>Message 98: the instructor's class for an oblivion card of kind D or E.</summary>
    public void ChangeClass(GameSession session, short npcId, int cardId)
    {
        lock (_gate)
        {
            try { Change(session, npcId, cardId); }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    private void Change(GameSession session, short npcId, int cardId)
    {
        var p = PlayerOf(session);
        if (p == null) return;
        var card = _accounts?.Items.Item(p.Id, cardId);
        int kind = card == null ? -1 : _catalogue.Instructors.OblivionType(card.EquipmentId);
        var npc = InstructorsNear(p).FirstOrDefault(n => n.Id == npcId);
        string? why = p.Dead ? "dead"
            : kind is not (WorldInstructors.OblivionD or WorldInstructors.OblivionE) ? "no oblivion card of kind D or E"
            : npc == null ? "no such instructor in reach"
            : npc.HeroId == p.Hero ? "already of that class"
            // The answer carries the class in three bits.
            : npc.HeroId is < 1 or > 7 || Rules.Hero(npc.HeroId) == null ? "no such class"
            : null;
        if (why != null) { Refuse(p, "change class at " + npcId + ": " + why); return; }
        _accounts!.Items.Remove(p.Id, card!.Id);
        Send(p, MessageTypes.destroyequipment, new IntMessage(card.Id));
        p.Hero = (byte)npc!.HeroId;
        try { _accounts.SetHero(p.Id, p.Hero); }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Console.Error.WriteLine("local world: class of " + p.Id + " was not kept: " + e.Message); }
        // The old class's skills are forgotten, as the client forgets them.
        p.Skills.Clear();
        try { _accounts.Skills.Forget(p.Id); }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Console.Error.WriteLine("local world: skills of " + p.Id + " were not forgotten: " + e.Message); }
        p.Speeds = _catalogue.HeroSpeeds(p.Hero);
        Restat(p);
        bool reset = kind == WorldInstructors.OblivionE;
        var answer = Frame(MessageTypes.changeclass, new ByteIntMessage(ClassChangeByte(p.Hero, reset), p.Id));
        p.Session?.SendFrames(answer);
        TellOthers(p, answer);
    }

    /// <summary>The class in the top three bits, the stat reset in the next one.</summary>
    public static byte ClassChangeByte(byte heroId, bool reset) => (byte)(((heroId & 7) << 5) | (reset ? 0x10 : 0));

    private IEnumerable<WorldNpc> InstructorsNear(WorldFighter p)
    {
        foreach (var n in Book.Npcs)
            if (n.HeroId != 0 && n.MapId == p.MapId && Vector3.Distance(n.Position, p.Position) <= NpcReach) yield return n;
    }
}
