using Multiplayer;

namespace InGame;

/// <summary>The running buffs of a fighter: the record keeps the entries, a <see cref="Buff"/> component shows each.</summary>
public partial class Character
{
    /// <summary>How often the record's entries are checked for expiry.</summary>
    public const float BuffCheckInterval = 0.5f;

    private float _buffTimer;
    private readonly List<Buff> _buffScratch = new();

    /// <summary>
    /// The server's order: the entry of the same buff record is renewed in place (so its component and
    /// icon stay), else a new entry is appended; expiry = <paramref name="time"/> + <paramref name="ttl"/>.
    /// </summary>
    public void ApplyBuff(Lumora.Game.Buff buff, byte level, byte ttl, float time, bool isCompute)
    {
        var record = character;
        if (record == null || buff == null) return;
        CharacterBuff? entry = null;
        foreach (var b in record.buffs)
            if (b != null && ReferenceEquals(b.buff, buff)) { entry = b; break; }
        if (entry == null)
        {
            entry = new CharacterBuff();
            record.buffs.Add(entry);
        }
        entry.buff = buff;
        entry.buffId = (byte)buff.id;
        entry.level = level;
        entry.myTTl = ttl;
        entry.timeCasted = time;
        entry.ttl = ttl;
        // The record's setter keeps clocks only while connected; the expiry is set here either way.
        entry.time = time + ttl;
        ApplyBuff(entry, isCompute);
    }

    /// <summary>Gives the entry its component (new, or the one already holding it, renewed).</summary>
    public void ApplyBuff(CharacterBuff curBuff, bool isCompute)
    {
        if (curBuff == null || !IsAlive) return;
        var shown = FindBuff(curBuff);
        if (shown == null) SceneObject.AddComponent<Buff>().SetCharacterSkill(curBuff);
        else shown.Reset(curBuff);
        if (isCompute) ComputeStats();
    }

    /// <summary>The live component that shows exactly this entry, if any.</summary>
    public Buff? FindBuff(CharacterBuff entry)
    {
        _buffScratch.Clear();
        SceneObject.GetComponents(_buffScratch);
        Buff? found = null;
        foreach (var b in _buffScratch)
            if (!b.IsGone && ReferenceEquals(b.characterBuff, entry)) { found = b; break; }
        _buffScratch.Clear();
        return found;
    }

    /// <summary>Drops every entry whose time is up, last to first; the stats follow when any went.</summary>
    public void BuffTimer() => BuffTimer((float)Scene.Clock.UnscaledTime);

    public void BuffTimer(float now)
    {
        var record = character;
        if (record == null) return;
        var list = record.buffs;
        int before = list.Count;
        bool mine = IsMyPlayer();
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] == null || list[i].TtlLeft(mine, now) <= 0f) list.RemoveAt(i);
        if (list.Count != before) ComputeStats();
    }

    /// <summary>Ends every buff: the icons, the effects and the entries; then the stats.</summary>
    public void RemoveBuffs()
    {
        if (IsMyPlayer()) InGameController.Instance?.buffManager?.RemoveActiveBuffs();
        if (IsAlive)
        {
            _buffScratch.Clear();
            SceneObject.GetComponents(_buffScratch);
            foreach (var b in _buffScratch) b.DestroyMe();
            _buffScratch.Clear();
        }
        character?.buffs.Clear();
        ComputeStats();
    }

    /// <summary>Every subclass's tick begins here: the record's expiry check twice a second.</summary>
    protected void BuffTick(float deltaTime)
    {
        _buffTimer += deltaTime;
        if (_buffTimer < BuffCheckInterval) return;
        _buffTimer = 0f;
        BuffTimer();
    }
}
