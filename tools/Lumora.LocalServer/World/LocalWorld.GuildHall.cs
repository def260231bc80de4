/*
 * Runs guilds and their alliances on the server, answering player messages and a few JSON queries.
 * A message handler takes _gate, finds the fighter and its guild, checks position and limits,
 * changes the WorldGuild in memory, writes through KeptGuilds when there is one, and sends frames.
 * The private helpers take no lock and mostly check no rights, so their callers must do both
 * first. Membership lives in three places that have to agree: the guild's Members, the _guildOf
 * index and the guild fields on the online fighter. Join and Leave change all three, and
 * RestoreGuild refills the fighter when a player enters.
 */
using System.Text;
using Lumora.Game;
using Multiplayer;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>
/// Student organizations: founding (level 30, a unique cleaned name, a fee in Orvel), recruiting by the officers
/// who may, members by rank, positions handed out only downwards, kicks by the kick right, resigning, disbanding
/// by the President with the account's credential, notice, aliases, rank upgrades, logos, guild chat, and up to
/// two alliances per guild with their chat. A bot guild is there to ally with. Guilds are kept in the database.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>The fee and the President's least level to rise from each rank (E to A), as the guild NPC tells them.</summary>
    public static readonly int[] UpgradeFees = [40, 80, 120, 160, 200], UpgradeLevels = [45, 60, 75, 90, 115];
    /// <summary>
    /// The two name limits count UTF-8 bytes, not characters: 48 bytes hold 48 ASCII letters but
    /// only 16 characters of three bytes each. GuildMinLevel applies to a recruit as well as to the
    /// founder.
    /// </summary>
    public const int GuildFee = 300, GuildMinLevel = 30, MaxAlliances = 2, MaxGuildNameBytes = 48, MaxAliasBytes = 48;
    public const int BotGuildId = 1;
    public const string BotGuildName = "Wanderers";
    public const string ShortOfOrvel = "Insufficient Orvel.";

    private readonly Dictionary<int, WorldGuild> _guilds = new();
    /// <summary>
    /// Maps a player id to its guild id, so a player has one guild at most. An entry stays while
    /// the player is offline, which is how membership survives until the next entry.
    /// </summary>
    private readonly Dictionary<int, int> _guildOf = new();
    /// <summary>
    /// Numbering starts at 100, clear of BotGuildId.
    /// </summary>
    private int _nextGuildId = 100;

    /// <summary>The guild of that id, for tests and tools.</summary>
    public WorldGuild? GuildById(int id) { lock (_gate) return _guilds.GetValueOrDefault(id); }

    /// <summary>The bot guild, made on first use.</summary>
    private WorldGuild BotGuild()
    {
        if (_guilds.TryGetValue(BotGuildId, out var g)) return g;
        g = new WorldGuild { Id = BotGuildId, Name = BotGuildName, IsBotGuild = true, Notice = "We walk the town." };
        // The lone member has id -1 and gets no entry in _guildOf, so GuildOfPlayer does not lead
        // to this guild from it.
        g.Members[-1] = new WorldGuildMember { Id = -1, Name = "Wanderer", Position = 6, Alias = "President" };
        _guilds[g.Id] = g;
        return g;
    }

    /// <summary>
    /// Null both for a player in no guild and for an index entry whose guild is not in _guilds.
    /// </summary>
    private WorldGuild? GuildOfPlayer(int playerId) => _guildOf.TryGetValue(playerId, out var gid) ? _guilds.GetValueOrDefault(gid) : null;

    /// <summary>
    /// Runs lazily over the live Members dictionary, so a caller must not add members while it
    /// loops over the result.
    /// </summary>
    private IEnumerable<WorldFighter> OnlineMembers(WorldGuild g)
    {
        foreach (var id in g.Members.Keys) if (_players.TryGetValue(id, out var p)) yield return p;
    }

    /// <summary>
    /// One encoded frame is shared by all receivers; members who are offline or have no session are
    /// passed over.
    /// </summary>
    private void TellMembers(WorldGuild g, byte[] frame)
    {
        foreach (var p in OnlineMembers(g)) p.Session?.SendFrames(frame);
    }

    /// <summary>Cleaned free text: no control characters, symbols or surrogates, at most that many UTF-8 bytes.</summary>
    public static string CleanText(string? text, int maxBytes)
    {
        var sb = new StringBuilder();
        int bytes = 0;
        // Null text is read as empty, so the result is never null. The walk is by UTF-16 unit, and
        // since surrogates are dropped below, a character stored as a surrogate pair, such as most
        // emoji, disappears whole.
        foreach (var ch in text ?? "")
        {
            var cat = char.GetUnicodeCategory(ch);
            // Combining marks go too, so a letter followed by a separate accent keeps only the
            // letter. Modifier symbols such as ^ and other symbols such as © are dropped, while
            // currency and maths signs pass.
            if (cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.ModifierSymbol or System.Globalization.UnicodeCategory.OtherSymbol) continue;
            // A line feed is the one control character let through, so text that must stay on one
            // line needs more than this method.
            if (cat == System.Globalization.UnicodeCategory.Control && ch != '\n') continue;
            int n = Encoding.UTF8.GetByteCount(new[] { ch });
            // Stops at the first character that does not fit instead of skipping it, so the result
            // is a clean prefix and no character is cut in half. With a limit of 48 and 47 bytes
            // used, a two-byte é would make 49 and ends the text.
            if (bytes + n > maxBytes) break;
            bytes += n;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Changes only the online fighter: id 0 and an empty alias mean no guild. It saves nothing and
    /// sends nothing.
    /// </summary>
    private void ShowMembership(WorldFighter p, WorldGuild? g, string alias)
    {
        p.GuildId = g?.Id ?? 0;
        p.GuildAlias = g != null ? alias : "";
        p.IsAuthenticator = false;
    }

    /// <summary>
    /// Writes the record, the index and the fighter together. It checks no member limit, saves
    /// nothing and tells nobody; CreateGuild and AcceptGuild do that around it.
    /// </summary>
    private void Join(WorldGuild g, WorldFighter p, byte position, string alias)
    {
        g.Members[p.Id] = new WorldGuildMember { Id = p.Id, Name = p.Name, Exp = p.Exp, Position = position, Alias = alias };
        _guildOf[p.Id] = g.Id;
        ShowMembership(p, g, alias);
    }

    /// <summary>Message 46: founds a guild.</summary>
    public void CreateGuild(GameSession session, string name)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            // Conditions on the player end in silence; a bad or taken name is answered with
            // rejectguild.
            if (p == null || GuildOfPlayer(p.Id) != null || p.Level < GuildMinLevel) return;
            // Cleaning comes before the length and duplicate tests, so a name made only of dropped
            // characters or spaces counts as empty, and the name compared is the one that will be
            // stored. Case is ignored: with "Owls" founded, "OWLS" is refused.
            name = CleanText(name, MaxGuildNameBytes).Trim();
            if (name.Length == 0 || _guilds.Values.Any(g => string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase)))
            {
                p.Session?.SendFrames(Frame(MessageTypes.rejectguild, new GenericClass()));
                return;
            }
            // The id is read before the fee is taken because the debit records it, but the counter
            // moves on only after the debit succeeds, so a founder short of money uses up no id.
            // Without accounts founding is free.
            int id = _nextGuildId;
            if (_accounts != null && !_accounts.Debit(p.Id, GuildFee, "Guild", id)) { Notice(p, ShortOfOrvel); return; }
            _nextGuildId++;
            var guild = new WorldGuild { Id = id, Name = name, School = p.School };
            // The guild enters _guilds and gets its President only once KeepNewGuild has agreed,
            // so a refusal leaves no half-made guild in memory.
            if (!KeepNewGuild(guild, p)) { p.Session?.SendFrames(Frame(MessageTypes.rejectguild, new GenericClass())); return; }
            _guilds[guild.Id] = guild;
            Join(guild, p, (byte)GuildPosition.President, "President");
            var frame = Frame(MessageTypes.createguild, new IntIntStringMessage(guild.Id, p.Id, name));
            p.Session?.SendFrames(frame);
            TellOthers(p, frame);
        }
    }

    /// <summary>Message 50: an officer who may recruit invites a player of the same school who is in no guild.</summary>
    public void InviteGuild(GameSession session, int to)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || !IsInviter(g.Members[p.Id].Position)) return;
            if (!_players.TryGetValue(to, out var target) || target == p) { Notice(p, NotOnline); return; }
            // Refuses only when the guild has a school and the target matches neither it nor the
            // inviter's. With a guild of school 2 and an inviter of school 3, targets of 2 or 3
            // pass and 4 is refused; a guild with school 0 takes anyone.
            if (target.School != g.School && g.School != 0 && target.School != p.School) return;
            if (GuildOfPlayer(target.Id) != null || target.Level < GuildMinLevel || g.Members.Count >= g.MaxMembers) return;
            // The invitation is recorded before the frame goes out, because AcceptGuild works only
            // if Take finds it.
            Invite(InvitationType.Guild, p, target, 0);
            target.Session?.SendFrames(Frame(MessageTypes.inviteguild, new IntMessage(p.Id)));
        }
    }

    /// <summary>Message 51: the player accepts the recruitment of <paramref name="inviter"/>.</summary>
    public void AcceptGuild(GameSession session, int inviter)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            // Take removes the invitation as it finds it, so it is used up even when the player
            // has joined another guild meanwhile and the last test turns the answer away.
            if (p == null || Take(InvitationType.Guild, inviter, p.Id) == null || GuildOfPlayer(p.Id) != null) return;
            // An invitation holds player ids, not a guild, so the guild is looked up now; if the
            // inviter has none any more, nothing happens. Room is tested again because several
            // open invitations may compete for the last place.
            var g = GuildOfPlayer(inviter);
            if (g == null || g.Members.Count >= g.MaxMembers) return;
            Join(g, p, (byte)GuildPosition.Member, "Member");
            KeptGuilds?.SaveMember(g.Id, g.Members[p.Id]);
            p.Session?.SendFrames(Frame(MessageTypes.acceptedguild, new GuildMessage { rank = (byte)g.Rank, guild_id = g.Id, guild_name = g.Name, notice = g.Notice }));
            var joined = Frame(MessageTypes.acceptguild, new IntIntMessage(p.Id, g.Id));
            p.Session?.SendFrames(joined);
            TellOthers(p, joined);
            var me = g.Members[p.Id];
            // The newcomer gets one frame per member, its own included, and each other member
            // online gets the newcomer's. This follows the frame that gives the newcomer its
            // guild.
            foreach (var m in g.Members.Values)
            {
                p.Session?.SendFrames(MemberFrame(m));
                if (m.Id != p.Id && _players.TryGetValue(m.Id, out var other)) other.Session?.SendFrames(MemberFrame(me));
            }
            foreach (var ally in g.Allies)
                if (_guilds.TryGetValue(ally, out var a)) p.Session?.SendFrames(AllianceOkay(a));
        }
    }

    /// <summary>
    /// The order of the writes is the layout of the message, so the fields cannot be rearranged
    /// here alone.
    /// </summary>
    private static byte[] MemberFrame(WorldGuildMember m)
    {
        var w = new DataStreamWriter(64);
        w.WriteByte(m.Position); w.WriteInt(m.Id); w.WriteInt(m.Exp); w.WriteString(m.Name);
        return RawFrame(MessageTypes.addguild, w);
    }

    /// <summary>
    /// The two rights do not simply grow with position: 4 may recruit but not kick, 2 may kick but
    /// not recruit, and 5 and 6 may do both. Recruiting also carries the right to change the
    /// notice.
    /// </summary>
    private static bool IsInviter(byte position) => position is 4 or 5 or 6;
    private static bool IsKicker(byte position) => position is 2 or 5 or 6;

    /// <summary>Message 85: a position handed out by a higher officer, never the President's, never to oneself.</summary>
    public void Promote(GameSession session, byte position, int memberId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || memberId == p.Id || !g.Members.TryGetValue(memberId, out var m)) return;
            var mine = g.Members[p.Id].Position;
            // Both the member's present position and the new one must be below the officer's own.
            // An officer at 5 may move a member from 3 to anything from 0 to 4, so this also
            // demotes, but may not grant 5 or touch another 5.
            if (mine == 0 || m.Position >= mine || position >= mine || position >= (byte)GuildPosition.President) return;
            m.Position = position;
            KeptGuilds?.SaveMember(g.Id, m);
            TellMembers(g, Frame(MessageTypes.guildpromote, new ByteIntMessage(position, memberId)));
        }
    }

    /// <summary>Message 73: an officer with the kick right removes a lower member.</summary>
    public void Kick(GameSession session, int memberId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || memberId == p.Id || !g.Members.TryGetValue(memberId, out var m)) return;
            var mine = g.Members[p.Id].Position;
            // The right alone is not enough: position 2 can remove only 0 and 1. Position 4 stands
            // above 2 yet can remove nobody, as it lacks the right.
            if (!IsKicker(mine) || m.Position >= mine) return;
            Leave(g, memberId);
        }
    }

    /// <summary>Message 70: a member other than the President resigns.</summary>
    public void Resign(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            // The President is turned away because nobody could follow: Promote never hands out
            // that position. Disband is the way out.
            if (p == null || g == null || g.Members[p.Id].Position == (byte)GuildPosition.President) return;
            Leave(g, p.Id);
        }
    }

    /// <summary>Message 74: the President disbands the guild; the credential must be the account's own.</summary>
    public void Disband(GameSession session, string uuid)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || g.Members[p.Id].Position != (byte)GuildPosition.President) return;
            // Only checked when there are accounts; in a purely in-memory world the position is
            // enough.
            if (_accounts != null && !_accounts.Owns(uuid, p.Id)) return;
            KeptGuilds?.Delete(g.Id);
            // Walks copies, since Leave and EndAlliance remove entries from the very collections
            // being read.
            foreach (var id in g.Members.Keys.ToList()) Leave(g, id);
            foreach (var ally in g.Allies.ToList()) EndAlliance(g, ally);
            // Has to come last. Leave uses GuildOfPlayer to pass over members it has already told,
            // and with the guild gone from _guilds they would look like outsiders and hear each
            // departure twice.
            _guilds.Remove(g.Id);
        }
    }

    // Everyone who sees the member, and the guild, hear 73; the member's tag loses its guild line.
    private void Leave(WorldGuild g, int memberId)
    {
        var leave = Frame(MessageTypes.leaveguild, new IntMessage(memberId));
        // Sent before the removal so that the one leaving hears it too.
        TellMembers(g, leave);
        g.Members.Remove(memberId);
        _guildOf.Remove(memberId);
        KeptGuilds?.RemoveMember(g.Id, memberId);
        // For an offline member the record and index are all there is to clear.
        if (_players.TryGetValue(memberId, out var p))
        {
            ShowMembership(p, null, "");
            // Reaches bystanders on the same map and channel. Remaining guild members are left out
            // because TellMembers has already told them, wherever they are.
            foreach (var o in _present)
                if (o != p && o.MapId == p.MapId && o.Channel == p.Channel && GuildOfPlayer(o.Id) != g) o.Session?.SendFrames(leave);
        }
    }

    /// <summary>Message 48: an officer who may recruit sets the notice.</summary>
    public void ChangeNotice(GameSession session, string text)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || !IsInviter(g.Members[p.Id].Position)) return;
            // Not trimmed, and empty text is accepted, which clears the notice.
            g.Notice = CleanText(text, 254);
            KeptGuilds?.SaveGuild(g);
            TellMembers(g, Frame(MessageTypes.changenotice, new StringMessage(g.Notice)));
        }
    }

    /// <summary>Message 47: a member sets its own alias; its guild and those who see it are told.</summary>
    public void ChangeAlias(GameSession session, string text)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null) return;
            var alias = CleanText(text, MaxAliasBytes).Trim();
            // The alias is held twice, in the member record that is saved and on the fighter that
            // is online, so both have to be set.
            g.Members[p.Id].Alias = alias;
            KeptGuilds?.SaveMember(g.Id, g.Members[p.Id]);
            p.GuildAlias = alias;
            var frame = Frame(MessageTypes.changealias, new IntStringMessage(p.Id, alias));
            // A set, because a guild mate standing on the same map belongs to both groups and
            // should get the frame once.
            var told = new HashSet<WorldFighter>(OnlineMembers(g));
            foreach (var o in _present) if (o.MapId == p.MapId && o.Channel == p.Channel) told.Add(o);
            foreach (var o in told) o.Session?.SendFrames(frame);
        }
    }

    /// <summary>Message 84: a guild line to the members online.</summary>
    public void GuildChat(GameSession session, string text)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || !Allowed(p)) return;
            // A null from Fits means nothing is sent. Otherwise the sender, being a member, gets
            // its own line back as well.
            var frame = Fits(p, MessageTypes.chatguild, new IntStringMessage(p.Id, text));
            if (frame != null) TellMembers(g, frame);
        }
    }

    /// <summary>Message 91: the President raises the rank by one, for a fee.</summary>
    public void UpgradeGuild(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || g.Members[p.Id].Position != (byte)GuildPosition.President || g.Rank >= (int)Model.GuildRank.S) return;
            // Both tables are indexed by the rank being left: from rank 0 the President needs
            // level 45 and pays 40, from rank 4 level 115 and 200. The top rank is turned away
            // first, and the level is tested before the debit so that a refusal costs nothing.
            if (p.Level < UpgradeLevels[g.Rank]) { Notice(p, "The President needs to be level " + UpgradeLevels[g.Rank] + "."); return; }
            if (_accounts != null && !_accounts.Debit(p.Id, UpgradeFees[g.Rank], "GuildUpgrade", g.Id)) { Notice(p, ShortOfOrvel); return; }
            g.Rank++;
            KeptGuilds?.SaveGuild(g);
            TellMembers(g, Frame(MessageTypes.upgradeguild, new GenericClass()));
        }
    }

    /// <summary>Message 92: the President's new logo is stored; every player online hears it.</summary>
    public void LogoUploaded(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || g.Members[p.Id].Position != (byte)GuildPosition.President) return;
            // Only announces: the frame carries the guild id, not the picture, and goes to all
            // present players whatever their map or channel.
            var frame = Frame(MessageTypes.uploadguild, new IntMessage(g.Id));
            foreach (var o in _present) o.Session?.SendFrames(frame);
        }
    }

    /// <summary>The guild of which the character is President, else 0; the logo upload asks it.</summary>
    public int PresidentOf(int characterId)
    {
        lock (_gate)
        {
            // Needs no online fighter, since the index and the member records also cover players
            // who are away.
            var g = GuildOfPlayer(characterId);
            return g != null && g.Members.TryGetValue(characterId, out var m) && m.Position == (byte)GuildPosition.President ? g.Id : 0;
        }
    }

    /// <summary>The character's membership as the character answer carries it, or null.</summary>
    public JObject? GuildSettingsJson(int characterId)
    {
        lock (_gate)
        {
            var g = GuildOfPlayer(characterId);
            if (g == null || !g.Members.TryGetValue(characterId, out var me)) return null;
            var members = new JArray();
            // Names and experience come from the guild's own records, so members who are offline
            // are listed too.
            foreach (var m in g.Members.Values)
                members.Add(new JObject
                {
                    ["character_id"] = m.Id, ["alias"] = m.Alias, ["position"] = m.Position, ["guild_id"] = g.Id,
                    ["character"] = new JObject { ["id"] = m.Id, ["name"] = m.Name, ["exp"] = m.Exp },
                });
            var alliance = new JArray();
            // Allies whose guild is not in _guilds are left out of the answer.
            foreach (var a in g.Allies)
                if (_guilds.TryGetValue(a, out var ag)) alliance.Add(new JObject { ["guild"] = new JObject { ["id"] = ag.Id, ["name"] = ag.Name } });
            return new JObject
            {
                ["character_id"] = characterId, ["alias"] = me.Alias, ["position"] = me.Position, ["guild_id"] = g.Id,
                ["guild"] = new JObject { ["id"] = g.Id, ["name"] = g.Name, ["rank"] = g.Rank, ["notice"] = g.Notice, ["members"] = members, ["alliance"] = alliance },
            };
        }
    }

    /// <summary>Guild/BasicInfo: id, name and rank, or null for no such guild.</summary>
    public JObject? GuildBasicInfo(int guildId)
    {
        lock (_gate)
        {
            // Asking for the bot guild creates it if needed, so its id gets an answer even before
            // anyone has allied with it.
            var g = guildId == BotGuildId ? BotGuild() : _guilds.GetValueOrDefault(guildId);
            return g == null ? null : new JObject { ["id"] = g.Id, ["name"] = g.Name, ["rank"] = g.Rank, ["notice"] = g.Notice };
        }
    }

    /// <summary>A player entering takes back its membership, which the guild kept while it was away.</summary>
    private void RestoreGuild(WorldFighter p)
    {
        var g = GuildOfPlayer(p.Id);
        // The name in the record is refreshed from the fighter, while the alias goes the other
        // way, from the record to the fighter. No frame is sent.
        if (g != null && g.Members.TryGetValue(p.Id, out var m)) { m.Name = p.Name; ShowMembership(p, g, m.Alias); }
    }

    // ---------- alliances ----------

    private static byte[] AllianceAnswer(byte answer)
    {
        // A bare status byte. InviteAlliance sends 1 for an unknown guild or one's own, 2 when the
        // other President is not online, and 3 when the offer has gone out.
        var w = new DataStreamWriter(4);
        w.WriteByte(answer);
        return RawFrame(MessageTypes.acceptalliance, w);
    }

    /// <summary>A frame of fields written one by one.</summary>
    private static byte[] RawFrame(byte id, DataStreamWriter body)
    {
        var w = new DataStreamWriter(body.Length + 2);
        w.WriteByte(id);
        w.Write(body);
        w.WriteLength();
        return w.ToArray();
    }

    private static byte[] AllianceOkay(WorldGuild other)
    {
        var w = new DataStreamWriter(64);
        // The leading 0 sets a concluded alliance apart from the bare answers 1 to 3, which share
        // its message id; only after 0 do a guild id and name follow.
        w.WriteByte(0); w.WriteInt(other.Id); w.WriteString(other.Name);
        return RawFrame(MessageTypes.acceptalliance, w);
    }

    /// <summary>Message 141: the President offers an alliance to a guild by id; the other President must be online.</summary>
    public void InviteAlliance(GameSession session, int guildId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || g.Members[p.Id].Position != (byte)GuildPosition.President) return;
            var other = guildId == BotGuildId ? BotGuild() : _guilds.GetValueOrDefault(guildId);
            if (other == null || other == g) { p.Session?.SendFrames(AllianceAnswer(1)); return; }
            // Both sides need a free place, so a guild with two allies can neither offer nor be
            // offered a third. This ends without an answer.
            if (g.Allies.Contains(other.Id) || g.Allies.Count >= MaxAlliances || other.Allies.Count >= MaxAlliances) return;
            if (other.IsBotGuild)
            {
                // The bot guild's President accepts at once.
                Ally(g, other);
                return;
            }
            var president = other.President;
            if (president == null || !_players.TryGetValue(president.Id, out var them)) { p.Session?.SendFrames(AllianceAnswer(2)); return; }
            Invite(InvitationType.Alliance, p, them, 0);
            var w = new DataStreamWriter(64);
            w.WriteInt(g.Id); w.WriteInt(p.Id); w.WriteString(g.Name);
            them.Session?.SendFrames(RawFrame(MessageTypes.invitealliance, w));
            p.Session?.SendFrames(AllianceAnswer(3));
        }
    }

    /// <summary>Message 142: the President accepts the offer of the guild <paramref name="guildId"/>.</summary>
    public void AcceptAlliance(GameSession session, int guildId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || !_guilds.TryGetValue(guildId, out var other) || other == g) return;
            // The message names a guild while an invitation names players, so Take does not fit:
            // the offer is matched through the guild its inviter belongs to now. The President's
            // position is not tested here, as InviteAlliance addresses offers only to a President.
            var offer = _invitations.Find(i => i.Type == InvitationType.Alliance && i.Invitee == p.Id && GuildOfPlayer(i.Inviter) == other);
            if (offer == null) return;
            _invitations.Remove(offer);
            // Tested again because either guild may have filled its places since the offer was
            // made. The offer is already used up by then, so a new one is needed.
            if (g.Allies.Contains(other.Id) || g.Allies.Count >= MaxAlliances || other.Allies.Count >= MaxAlliances) return;
            Ally(g, other);
        }
    }

    /// <summary>
    /// Stores the link on both sides, as chat, limits and removal each read only one guild's own
    /// list. Callers check the limits first. Each guild is sent the other's id and name.
    /// </summary>
    private void Ally(WorldGuild a, WorldGuild b)
    {
        a.Allies.Add(b.Id);
        b.Allies.Add(a.Id);
        KeptGuilds?.Ally(a.Id, b.Id);
        TellMembers(a, AllianceOkay(b));
        TellMembers(b, AllianceOkay(a));
    }

    /// <summary>Message 144: the President ends an alliance; both guilds hear it.</summary>
    public void RemoveAlliance(GameSession session, int guildId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            // Either President can end the alliance alone; the other side is not asked.
            if (p == null || g == null || g.Members[p.Id].Position != (byte)GuildPosition.President || !g.Allies.Contains(guildId)) return;
            EndAlliance(g, guildId);
        }
    }

    private void EndAlliance(WorldGuild g, int otherId)
    {
        g.Allies.Remove(otherId);
        KeptGuilds?.EndAlliance(g.Id, otherId);
        var w = new DataStreamWriter(8); w.WriteInt(otherId);
        TellMembers(g, RawFrame(MessageTypes.removealliance, w));
        // The caller's side is cleared, saved and told even if the other guild is not in _guilds.
        // When Disband calls this its members are already gone, so only the former ally hears it.
        // Each side is sent the id of the guild it lost.
        if (_guilds.TryGetValue(otherId, out var other))
        {
            other.Allies.Remove(g.Id);
            var back = new DataStreamWriter(8); back.WriteInt(g.Id);
            TellMembers(other, RawFrame(MessageTypes.removealliance, back));
        }
    }

    /// <summary>Message 143: an alliance line, "Name: text", to the guild and its allies online.</summary>
    public void AllianceChat(GameSession session, string text)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var g = p == null ? null : GuildOfPlayer(p.Id);
            if (p == null || g == null || g.Allies.Count == 0 || !Allowed(p)) return;
            var w = new DataStreamWriter(256);
            var line = p.Name + ": " + text;
            // The limit covers the whole line, name and separator included: a name of 8 bytes and
            // the 2 of ": " leave 240 for the text. A line that is too long is refused, not cut.
            if (Encoding.UTF8.GetByteCount(line) > 250) { Notice(p, TooLong); return; }
            w.WriteString(line);
            var frame = RawFrame(MessageTypes.chatalliance, w);
            TellMembers(g, frame);
            // Goes one step only: allies of an ally hear nothing. As a player has one guild at
            // most, nobody gets the line twice.
            foreach (var a in g.Allies) if (_guilds.TryGetValue(a, out var ag)) TellMembers(ag, frame);
        }
    }
}
