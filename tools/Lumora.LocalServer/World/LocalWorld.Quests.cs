using System.Numerics;
using Lumora.LocalServer.Storage;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Quests and NPC services as the server decides them: acceptances checked against level, prerequisite
/// and what the character holds; kills and talks advance the step; a finished step pays its reward;
/// save points, bus rides and school transfers need the right NPC within reach.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>How near an NPC a player must stand for its services; the client offers them at 3 units.</summary>
    public const float NpcReach = 6f;
    /// <summary>How near a bus stop the rider must be, as the client lists them.</summary>
    public const float StopReach = 20f;

    private const int Todo = 0, OnGoing = 1, Done = 2;

    private readonly Dictionary<int, List<HeldQuest>> _quests = new();

    private WorldQuests Book => _catalogue.Quests;

    private List<HeldQuest> QuestsOf(WorldFighter p)
    {
        if (_quests.TryGetValue(p.Id, out var held)) return held;
        held = _accounts?.Quests.Of(p.Id) ?? new List<HeldQuest>();
        _quests[p.Id] = held;
        return held;
    }

    private void Keep(WorldFighter p, HeldQuest q)
    {
        try { _accounts?.Quests.Save(p.Id, q); }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Console.Error.WriteLine("local world: quest " + q.QuestId + " of " + p.Id + " was not kept: " + e.Message); }
    }

    private static void Send(WorldFighter p, byte id, GenericClass message) => p.Session?.SendFrames(Frame(id, message));

    /// <summary>Message 53: the player takes a quest it was offered.</summary>
    public void AcceptQuest(GameSession session, short questId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var quest = Book.Quest(questId);
            if (p == null || quest == null || quest.Steps.Count == 0) return;
            var held = QuestsOf(p);
            var mine = held.Find(h => h.QuestId == questId);
            if (mine != null && mine.State is OnGoing or Done) return;
            if (p.Level < quest.RequiredLevel) return;
            if (quest.RequiredId != 0 && Book.Quest(quest.RequiredId) != null && !held.Exists(h => h.QuestId == quest.RequiredId && h.State == Done)) return;
            if (mine == null) { mine = new HeldQuest { QuestId = questId }; held.Add(mine); }
            mine.State = OnGoing;
            mine.Step = 0;
            mine.Collected.Clear();
            Keep(p, mine);
            Send(p, MessageTypes.acceptquest, new ShortMessage(questId));
        }
    }

    /// <summary>Message 52 from the client: a talk step handed in at its NPC.</summary>
    public void HandInQuest(GameSession session, byte step, short questId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var quest = Book.Quest(questId);
            if (p == null || quest == null) return;
            var mine = QuestsOf(p).Find(h => h.QuestId == questId && h.State == OnGoing);
            if (mine == null || mine.Step != step || step >= quest.Steps.Count) return;
            var objective = quest.Steps[step];
            if (objective.Type != WorldQuests.Talk || !NearTalkTarget(p, objective)) return;
            FinishStep(p, quest, mine);
        }
    }

    // The step's NPC, or for a step without one any instructor of the player's class, within reach.
    private bool NearTalkTarget(WorldFighter p, WorldQuestStep step)
    {
        foreach (var n in Book.Npcs)
        {
            if (n.MapId != p.MapId || Vector3.Distance(n.Position, p.Position) > NpcReach) continue;
            if (step.NpcId != 0 ? n.Id == step.NpcId : n.HeroId != 0 && n.HeroId == p.Hero) return true;
        }
        return false;
    }

    /// <summary>A monster died by the player's hand: kill steps on that monster count it (collect steps by chance).</summary>
    public void QuestKill(int playerId, short mobId)
    {
        lock (_gate)
        {
            if (!_players.TryGetValue(playerId, out var p)) return;
            foreach (var mine in QuestsOf(p).ToArray())
            {
                var quest = Book.Quest(mine.QuestId);
                if (mine.State != OnGoing || quest == null || mine.Step >= quest.Steps.Count) continue;
                var step = quest.Steps[mine.Step];
                if (step.Type != WorldQuests.Kill || step.MobId != mobId) continue;
                if (step.IsCollect && _random.NextDouble() >= step.Chance) continue;
                int count = Math.Min(mine.CollectedAt(mine.Step) + 1, step.Count);
                mine.SetCollected(mine.Step, count);
                Send(p, MessageTypes.proceedquest, new ByteShortMessage((byte)Math.Min(count, 255), mine.QuestId));
                if (count >= step.Count) FinishStep(p, quest, mine);
                else Keep(p, mine);
            }
        }
    }

    private void FinishStep(WorldFighter p, WorldQuest quest, HeldQuest mine)
    {
        var objective = quest.Steps[mine.Step];
        mine.Step++;
        bool last = mine.Step >= quest.Steps.Count;
        if (last && quest.Temporary)
        {
            QuestsOf(p).Remove(mine);
            try { _accounts?.Quests.Remove(p.Id, mine.QuestId); }
            catch (Microsoft.Data.Sqlite.SqliteException e) { Console.Error.WriteLine("local world: quest " + mine.QuestId + " of " + p.Id + " was not dropped: " + e.Message); }
        }
        else
        {
            if (last) mine.State = Done;
            Keep(p, mine);
        }
        Send(p, MessageTypes.completequest, new ByteShortMessage((byte)Math.Min(mine.Step, 255), mine.QuestId));
        Reward(p, objective.Exp, objective.Gold);
        RewardItems(p, quest, objective);
    }

    // A step's reward counts like a kill's: experience (42, or 14 on a level-up) and gold (19).
    private void Reward(WorldFighter p, int exp, int gold)
    {
        if (exp <= 0 && gold <= 0) return;
        var before = p.Numbers.Level;
        p.Exp = Progression.Add(p.Exp, Math.Max(0, exp));
        p.Gold = (int)Math.Min((long)p.Gold + Math.Max(0, gold), int.MaxValue);
        p.ProgressDirty = true;
        var level = Progression.LevelOf(p.Exp);
        if (level != before)
        {
            p.Level = (byte)level;
            Restat(p);
            p.Health = p.Numbers.MaxHealth;
            p.Mana = p.Numbers.MaxMana;
            TellWatchers(p, Frame(MessageTypes.levelup, new IntIntMessage(p.Id, p.Exp)));
        }
        else if (exp > 0) Send(p, MessageTypes.exp, new IntMessage(p.Exp));
        if (gold > 0) Send(p, MessageTypes.gold, new IntMessage(p.Gold));
        SaveProgress(p);
    }

    // ---------- NPC services ----------

    // The client numbers the NPCs it places on the map; game-master NPCs are placed only for game masters.
    private WorldNpc? PlacedNpc(WorldFighter p, byte index)
    {
        int i = 0;
        foreach (var n in Book.Npcs)
        {
            if (n.MapId != p.MapId || n.Type == 16) continue;
            if (i++ == index) return n;
        }
        return null;
    }

    /// <summary>Message 55: the save point of the NPC of that index; answered with whether it was kept.</summary>
    public void SavePoint(GameSession session, byte index)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            var npc = PlacedNpc(p, index);
            bool ok = npc != null && npc.Type == 2 && Vector3.Distance(npc.Position, p.Position) <= NpcReach;
            if (ok)
            {
                try { _accounts?.Quests.SetSavePoint(p.Id, p.MapId, p.Position); }
                catch (Microsoft.Data.Sqlite.SqliteException) { ok = false; }
            }
            Send(p, MessageTypes.changesavepoint, new ByteMessage((byte)(ok ? 1 : 0)));
        }
    }

    /// <summary>Message 57: a bus ride from the stop the player stands at (near a bus NPC) to another stop.</summary>
    public void Bus(GameSession session, short stopId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null) return;
            var to = Book.Stop(stopId);
            var target = to == null ? null : _catalogue.Map(to.MapId);
            bool nearDriver = Book.Npcs.Any(n => n.Type == 4 && n.MapId == p.MapId && Vector3.Distance(n.Position, p.Position) <= NpcReach);
            if (to == null || to.Deleted || target == null || target.Deleted || target.Mesh == null || !nearDriver || !HasCard(p, BusCard))
            {
                Refuse(p, PortalRefusal.NotValid, to?.MapId ?? p.MapId);
                return;
            }
            if (!MeetsRequirements(p, target))
            {
                Refuse(p, PortalRefusal.General, target.Id);
                return;
            }
            var at = _query.SamplePosition(to.Position, new Vector3(3, 5, 3), out var loc) ? loc.Position : to.Position;
            Move(p, target, at);
        }
    }

    /// <summary>Message 90: a school transfer at a guild NPC, with a transfer card.</summary>
    public void Transfer(GameSession session, byte schoolId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || !Book.HasSchool(schoolId) || schoolId == p.School) return;
            bool nearGuild = Book.Npcs.Any(n => n.Type == 1 && n.MapId == p.MapId && Vector3.Distance(n.Position, p.Position) <= NpcReach);
            if (!nearGuild || !HasCard(p, TransferCard)) return;
            p.School = schoolId;
            _accounts?.SetSchool(p.Id, schoolId);
            var answer = Frame(MessageTypes.transfer, new ByteIntMessage(schoolId, p.Id));
            p.Session?.SendFrames(answer);
            TellOthers(p, answer);
        }
    }

    private const int BusCard = 0, TransferCard = 9;

    private bool HasCard(WorldFighter p, int cardType)
    {
        if (CardHolder is { } holder) return holder(p.Id, cardType);
        if (_accounts == null) return false;
        foreach (var item in _accounts.Items.Of(p.Id))
            if (Book.CardType(item.EquipmentId) == cardType) return true;
        return false;
    }

    /// <summary>Replaces the look into the character's items, for a test that hands out cards.</summary>
    public Func<int, int, bool>? CardHolder;

    /// <summary>Where a character respawns: the save point it chose, when it stands on a live map.</summary>
    private (WorldMap Map, Vector3 At)? SavedRespawn(WorldFighter p)
    {
        (short MapId, Vector3 At)? saved = null;
        try { saved = _accounts?.Quests.SavePoint(p.Id); }
        catch (Microsoft.Data.Sqlite.SqliteException) { }
        if (saved is not { } s || _catalogue.Map(s.MapId) is not { Deleted: false, Mesh: not null } map) return null;
        return (map, OnMesh(s.At, out var on) ? on : Entry(map));
    }
}
