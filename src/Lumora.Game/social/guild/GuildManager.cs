/*
 * Fills the guild page from the local player's GuildSettings and applies the server's membership
 * messages to both that data and the page. Assigning moveController hands it to the officer and
 * alliance managers and refills the page through Enable, which Open, CreateGuild and AcceptGuild
 * also use. Member rows live in guildPanels, keyed by character id. Most buttons only send a
 * request, and the data follows when the matching message method is called; the alias is an
 * exception and changes at once.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using Service;
using UI;

namespace InGame;

/// <summary>
/// The local player's guild page: labels, the member rows, the notice and the own alias, the logo, and the
/// server's membership messages. Promotions, resignations and disbanding change the page only when the server answers.
/// </summary>
public sealed class GuildManager : Component
{
    public const string ImageNotSupported = "Image not supported.", NotSquare = "Image width and height should be equal.",
        UploadFailed = "Uploading image failed", NameTaken = "Student organization name already exists!",
        UpgradedTo = "Your Guild has been upgraded to ", Recruits = " recruits you to student organization.";

    /// <summary>
    /// PickLogo compares these with a lower-cased extension, so entries must be lower case and keep
    /// their dot.
    /// </summary>
    public static readonly string[] Extensions = { ".png", ".jpeg", ".jpg" };

    public readonly Dictionary<int, GuildPanel> guildPanels = new();
    public Transform? members;
    public ITemplate? guildPanel;
    public Text? guildName, id, leader, noMembers, rank, quitCaption;
    public InputField? notice, alias;
    public Button? editNotice, updateNotice, editAlias, updateAlias, editLogo, quit;
    public Image? logo;
    public SceneObject? noticePanel;
    public GuildOfficerManager? officerManager;
    public AllianceManager? allianceManager;
    /// <summary>Set once a President's row filled the leader label; cleared whenever the page is filled again.</summary>
    public bool lead;

    private MoveController? _moveController;

    public MoveController? moveController
    {
        get => _moveController;
        set
        {
            _moveController = value;
            if (officerManager != null) officerManager.moveController = value;
            // Has to come before Enable, which resets the alliance rows: they are built from the
            // alliance manager's own moveController and would otherwise show the previous
            // character's guild.
            if (allianceManager != null) allianceManager.moveController = value;
            Enable();
        }
    }

    private Model.Character? Me => _moveController?.Character;
    /// <summary>
    /// Looked up again on each use, so a guild joined or left is seen at once. Null without a
    /// character or without guild settings.
    /// </summary>
    private GuildSettings? Mine => Me?.guildSettings;
    private static ConfirmationPanel? Dialog => StaticItems.Instance?.confirmationPanel;
    private static void Send(byte type, GenericClass m) => Client.Instance?.Send(type, m, true);
    private static void System(string line, SubChatType flavour) => ChatManager.Instance?.PushChat(ChatType.System, line, flavour);

    protected override void Start()
    {
        editNotice?.OnClick.AddListener(EditNotice);
        updateNotice?.OnClick.AddListener(ChangeNotice);
        editAlias?.OnClick.AddListener(EditAlias);
        updateAlias?.OnClick.AddListener(ChangeAlias);
        editLogo?.OnClick.AddListener(ChangeLogo);
        quit?.OnClick.AddListener(Quit);
        notice?.OnValueChanged.AddListener(OnInputValueChanged);
    }

    /// <summary>Opens the page; without a guild there is nothing to show, and a line says so.</summary>
    public void Open()
    {
        if (Mine?.guild == null)
        {
            System(ChatManager.NoGuild, SubChatType.Error);
            return;
        }
        SceneObject.SetActive(true);
        Enable();
    }

    // A picture dropped on the window while the page is open is the President's new logo.
    protected override void Update()
    {
        var dropped = Lumora.Engine.Input.Input.Current.DroppedFiles;
        if (dropped.Count == 0) return;
        // Of several files dropped together only the last is used. The right is checked again in
        // UploadImage, because ChangeLogo reaches PickLogo without passing here.
        if (Mine is { } mine && GuildSettingsUtil.CanChangeLogo(mine.guildPosition)) PickLogo(dropped[dropped.Count - 1]);
    }

        protected override void OnEnable() => InGameController.Instance?.narratorManager?.StartCustomTutorial(TutorialTriggers.Guild);

    /// <summary>
    /// Returns the page to its resting state, editor hidden and notice shown, so that it does not
    /// reopen in the middle of an edit.
    /// </summary>
    protected override void OnDisable()
    {
        if (officerManager != null) officerManager.SceneObject.SetActive(false);
        if (noticePanel != null) noticePanel.SetActive(true);
    }

    /// <summary>The position of a listed member, or -1.</summary>
    public int PositionOf(int characterId) => Mine?.guild?.members.Find(m => m.character_id == characterId)?.position ?? -1;

    /// <summary>The members with a character record, highest position first.</summary>
    public static List<GuildSettings> GetActiveMembers(Guild guild)
    {
        var list = guild.members.FindAll(m => m.character != null);
        // FindAll made a new list, so sorting leaves guild.members in its own order. The sort is
        // not stable: members of equal position may come in any order.
        list.Sort((a, b) => b.position.CompareTo(a.position));
        return list;
    }

    /// <summary>Fills the page from the local membership.</summary>
    public void Enable()
    {
        // Alliance and member rows are dealt with before the guild check, so a character without a
        // guild keeps no rows from an earlier one.
        allianceManager?.Reset();
        ClearRows();
        var g = Mine?.guild;
        if (g == null) return;
        Set(guildName, g.name);
        lead = false;
        var president = g.members.Find(m => m.guildPosition == GuildPosition.President);
        Set(leader, president?.character?.name ?? "");
        // Stays false when the President has no character record, so that a later Add carrying the
        // President's position can still fill the label.
        lead = president?.character != null;
        var active = GetActiveMembers(g);
        // Only members with a character record count: of five members, one of them without a
        // record, the label shows 4.
        Set(noMembers, active.Count.ToString(CultureInfo.InvariantCulture));
        Set(id, g.id.ToString(CultureInfo.InvariantCulture));
        Set(rank, RankName(g.rank));
        if (notice != null) notice.Text = g.notice ?? "";
        if (alias != null) alias.Text = Mine!.alias ?? "";
        int guildId = g.id;
        // The logo can arrive after the player has changed guild. Comparing with the id taken at
        // the request keeps the old guild's logo off the new page.
        GenericDataService.Instance?.DownloadGuildLogo(guildId, false, t => { if (Mine?.guild_id == guildId) ShowLogo(t); });
        foreach (var m in active) NewRow(m);
        ApplyRights();
    }

    /// <summary>
    /// A number that GuildRank does not define is shown as S. IsDefined is given an int, so
    /// GuildRank must keep int as its underlying type or the call throws.
    /// </summary>
    public static string RankName(int rank) => Enum.IsDefined(typeof(GuildRank), rank) ? ((GuildRank)rank).ToString() : GuildRank.S.ToString();

    private void ApplyRights()
    {
        // Missing settings count as Member. Promote calls this too, since the buttons and the quit
        // caption depend on the player's own position.
        var p = Mine?.guildPosition ?? GuildPosition.Member;
        Show(editLogo, GuildSettingsUtil.CanChangeLogo(p));
        Show(editNotice, GuildSettingsUtil.IsInviter(p));
        Set(quitCaption, GuildSettingsUtil.QuitCaption(p));
    }

    private GuildPanel? NewRow(GuildSettings member)
    {
        if (guildPanel == null || members == null) return null;
        var o = guildPanel.Instantiate(members);
        var row = o.GetComponent<GuildPanel>();
        // Instantiate has already placed the object under members, so without this a template
        // lacking a GuildPanel would leave a stray object in the list.
        if (row == null) { SceneObject.Destroy(o); return null; }
        row.guildManager = this;
        row.guildSettings = member;
        guildPanels.TryAdd(member.character_id, row);
        return row;
    }

    private void ClearRows()
    {
        foreach (var row in guildPanels.Values) if (row.IsAlive) SceneObject.Destroy(row.SceneObject);
        guildPanels.Clear();
    }

    /// <summary>Rebuilds every row.</summary>
    public void ResetGuildMembers()
    {
        ClearRows();
        if (Mine?.guild is { } g) foreach (var m in GetActiveMembers(g)) NewRow(m);
    }

    // ---------- membership ----------

    /// <summary>Message 46 for the local player: it founded a guild and is its President.</summary>
    public void CreateGuild(string name, int guildId)
    {
        var me = Me;
        if (me == null) return;
        var guild = new Guild { id = guildId, name = name };
        var mine = new GuildSettings { character_id = me.id, guild_id = guildId, position = (int)GuildPosition.President, alias = "President", guild = guild, character = me };
        // Enable takes the leader's name, the member count and the rows from this list, so the
        // founder must be in it before the page is filled.
        guild.members.Add(mine);
        me.guildSettings = mine;
        me.isAuthenticator = false;
        _moveController?.RedrawNameTag();
        Enable();
    }

    /// <summary>Message 88: the local player joined a guild as a Member.</summary>
    public void AcceptGuild(GuildMessage m)
    {
        var me = Me;
        if (me == null) return;
        var guild = new Guild { id = m.guild_id, name = m.guild_name, notice = m.notice, rank = m.rank };
        // Unlike in CreateGuild, nobody is put into members here: Enable fills the labels without
        // rows, and Add then brings the members one at a time.
        var mine = new GuildSettings { character_id = me.id, guild_id = m.guild_id, alias = "Member", guild = guild, character = me };
        me.guildSettings = mine;
        me.isAuthenticator = false;
        _moveController?.RedrawNameTag();
        Enable();
    }

    /// <summary>The local player is out of the guild (the server's 73 naming it).</summary>
    public void LeaveGuild()
    {
        var me = Me;
        if (me != null) me.guildSettings = null;
        _moveController?.RedrawNameTag();
        // Closes the officer editor, which may still be open on a member of the guild just left,
        // and brings the notice back.
        EditMember(null, false);
        // guildSettings is already null at this point, so Reset finds no guild and only clears;
        // called before that, it would build the alliance rows again.
        allianceManager?.Reset();
        ClearRows();
        Set(guildName, ""); Set(leader, ""); Set(noMembers, ""); Set(id, ""); Set(rank, "");
        lead = false;
        if (logo != null) logo.Sprite = null;
    }

    /// <summary>Recruitment of <paramref name="player"/> from the interaction panel.</summary>
    public void Invite(MoveController player)
    {
        var me = Me;
        var target = player.Character;
        if (me == null || target == null) return;
        // Anything but null is the line to show the player, and it ends the attempt before a
        // dialog opens.
        var refusal = GuildRecruit.Refusal(me, target);
        if (refusal != null) { System(refusal, SubChatType.Error); return; }
        Dialog?.Show("Do you want to invite " + RichText.Escape(target.name ?? "") + " to your Organization?", "Yes",
            () => Send(MessageTypes.inviteguild, new IntMessage(target.id)), "Cancel", null, ConfirmationType.None);
    }

    /// <summary>Message 50: the inviter recruits the local player.</summary>
    public void Invited(MoveController inviter)
    {
        // Read now and not in the callback, so that accepting still works when the inviter has
        // left the scene in the meantime.
        int inviterId = inviter.CharacterId;
        Invitations.Receive(InvitationKind.Guild, inviterId, RichText.Escape(inviter.Character?.name ?? "") + Recruits, () =>
        {
            InGameController.Instance?.canvasManager?.disableAllPopupCanvases();
            Send(MessageTypes.acceptguild, new IntMessage(inviterId));
        });
    }

    /// <summary>Message 86: one member of the local guild.</summary>
    public void Add(int characterId, int experience, string name, byte position)
    {
        var g = Mine?.guild;
        if (g == null) return;
        var known = g.members.Find(m => m.character_id == characterId);
        // Stands before the check for a listed member: a President who is in the list without a
        // character record left the label empty in Enable, and is named here.
        if (!lead && position == (byte)GuildPosition.President) { Set(leader, name); lead = true; }
        // A repeated message for a listed id adds neither a member nor a row.
        if (known == null)
        {
            var c = new Model.Character { id = characterId, name = name };
            c.exp = experience;
            known = new GuildSettings { character_id = characterId, position = position, guild_id = g.id, character = c };
            g.members.Add(known);
            // The row is added without sorting; the highest-first order returns when the rows are
            // next rebuilt.
            NewRow(known);
        }
        Set(noMembers, GetActiveMembers(g).Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A member left or was removed.</summary>
    public void Remove(int characterId)
    {
        var g = Mine?.guild;
        if (g == null) return;
        g.members.RemoveAll(m => m.character_id == characterId);
        // Members without a character record may have no row, so a missing key is normal here.
        if (guildPanels.Remove(characterId, out var row) && row.IsAlive) SceneObject.Destroy(row.SceneObject);
        Set(noMembers, GetActiveMembers(g).Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Message 85: a member's position changed.</summary>
    public void Promote(byte position, int characterId)
    {
        var mine = Mine;
        var g = mine?.guild;
        if (mine == null || g == null) return;
        if (characterId == mine.character_id)
        {
            // Tests the old position, so it must run before the assignment below. An
            // AcademicOfficer who owns no USB card has the usb object hidden when the position
            // changes.
            if (mine.guildPosition == GuildPosition.AcademicOfficer && !OwnsCaptureCard() && InGameController.Instance?.usb is { } usb)
                usb.SceneObject.SetActive(false);
            mine.position = position;
            ApplyRights();
        }
        // The entry in the list can be a different object from mine: AcceptGuild creates settings
        // that are not in members, and Add may then create a second record for the same character.
        // Both need the new position.
        var member = g.members.Find(m => m.character_id == characterId);
        if (member != null)
        {
            member.position = position;
            if (position == (byte)GuildPosition.President && member.character != null) Set(leader, member.character.name);
        }
        // Rows are ordered by position, so one change can move a row; rebuilding all of them
        // restores the order.
        ResetGuildMembers();
    }

    /// <summary>
    /// A missing character or equipment list gives null, which compares as false and so counts as
    /// owning no card.
    /// </summary>
    private bool OwnsCaptureCard()
        => Me?.equipments?.Exists(e => e.equipment is { equipmentType: EquipmentType.Card } eq && eq.card?.cardType == CardType.USB) == true;

    /// <summary>Message 91: the guild's rank rose by one.</summary>
    public void Upgrade()
    {
        var mine = Mine;
        var g = mine?.guild;
        if (g == null) return;
        // S is the ceiling: one step below becomes S, and at S the number stays while the label
        // and the chat line are still written.
        if (g.rank < (int)GuildRank.S) g.rank++;
        Set(rank, RankName(g.rank));
        System(UpgradedTo + RankName(g.rank), SubChatType.Success);
        // g was reached through mine, so a non-null g proves that mine is not null either.
        if (mine!.guildPosition == GuildPosition.President) Profile.instance?.RefreshOrvel();
    }

    /// <summary>Opens (true) or closes the officer editor on a row.</summary>
    public void EditMember(GuildPanel? row, bool edit)
    {
        // All rows lose the focus first, so that at most one is marked afterwards.
        foreach (var r in guildPanels.Values) if (r.IsAlive) r.Focus(false);
        // Editor and notice take turns in the same space of the page's state: one is active
        // exactly when the other is not. A null row closes the editor, whatever edit says.
        if (officerManager != null) officerManager.SceneObject.SetActive(edit && row != null);
        if (noticePanel != null) noticePanel.SetActive(!(edit && row != null));
        if (edit && row != null)
        {
            // Closing deactivates the editor, and its OnDisable drops the cards, so they have to
            // be built again for the row on each opening.
            officerManager?.SetCurrentPosition(row);
            row.Focus(true);
        }
    }

    /// <summary>Message 84: a guild chat line from a member of the local guild.</summary>
    public void Chat(int memberId, string text)
    {
        var g = Mine?.guild;
        if (g == null) return;
        var member = g.members.Find(m => m.character_id == memberId);
        string? name = member?.character?.name;
        // The player's own record can be absent from members, as right after AcceptGuild, so the
        // name is then taken from the character. A sender whose name is still unknown is skipped.
        if (name == null && memberId == Mine!.character_id) name = Me?.name;
        if (name == null) return;
        ChatManager.Instance?.PushChat(ChatType.Guild, name + ": " + text, SubChatType.Success, name);
    }

    // ---------- notice and alias ----------

    public void OnInputValueChanged(string text)
    {
        var clean = GuildText.Sanitize(text);
        // Writes only when cleaning changed something. Setting Text may raise this event again,
        // and an unconditional write could then go round without end.
        if (notice != null && clean != text) notice.Text = clean;
    }

    /// <summary>
    /// Unlocks the field and swaps the edit button for the update button; ChangeNotice locks it
    /// again.
    /// </summary>
    public void EditNotice()
    {
        if (notice == null) return;
        notice.Text = GuildText.Sanitize(notice.Text);
        notice.ReadOnly = false;
        Show(updateNotice, true);
        Show(editNotice, false);
    }

    public void ChangeNotice()
    {
        // The cleaned text goes into the field as well, so the page shows exactly what is sent.
        // The guild's stored notice is left alone until SetNotice writes it.
        var text = GuildText.Clean(notice?.Text, GuildText.MaxBytes);
        if (notice != null) { notice.Text = text; notice.ReadOnly = true; }
        Show(updateNotice, false);
        // The position may have changed while the player was typing, so the right is asked again
        // before the edit button returns.
        Show(editNotice, GuildSettingsUtil.IsInviter(Mine?.guildPosition ?? GuildPosition.Member));
        Send(MessageTypes.changenotice, new StringMessage(text));
    }

    /// <summary>Message 48: the notice changed.</summary>
    public void SetNotice(string text)
    {
        if (Mine?.guild is { } g) g.notice = text;
        if (notice != null) notice.Text = text;
    }

    public void EditAlias()
    {
        if (alias != null) alias.ReadOnly = false;
        Show(updateAlias, true);
        Show(editAlias, false);
    }

    public void ChangeAlias()
    {
        // Trim comes last and can only shorten the text, so it cannot push it back over the byte
        // limit given to Clean.
        var text = GuildText.Clean(alias?.Text, GuildText.MaxAliasBytes).Trim();
        if (alias != null) { alias.Text = text; alias.ReadOnly = true; }
        Show(updateAlias, false);
        Show(editAlias, true);
        // Stands after the field and buttons are reset, so edit mode ends even without a guild;
        // then nothing is stored or sent.
        if (Mine == null) return;
        // Stored before the name tag is redrawn, so that the redraw works with the new alias and
        // does not wait for the server.
        Mine.alias = text;
        Send(MessageTypes.changealias, new StringMessage(text));
        _moveController?.RedrawNameTag();
    }

    // ---------- logo ----------

    /// <summary>The desktop picker: a path typed into the shared prompt; a file dropped on the window goes to <see cref="PickLogo"/>.</summary>
    public void ChangeLogo()
    {
        var prompt = InputPanel.instance;
        prompt?.Show("Path of a square PNG or JPEG picture", InputType.Standard, path =>
        {
            if (!string.IsNullOrWhiteSpace(path)) PickLogo(path.Trim());
        });
    }

    /// <summary>A picked file: its extension, its size and its pixels are checked before it is uploaded.</summary>
    public void PickLogo(string path)
    {
        // Lower-casing lets "Logo.PNG" match ".png". A path without an extension matches no entry
        // and is refused.
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (Array.IndexOf(Extensions, ext) < 0) { Dialog?.ShowSingle(ImageNotSupported, "Okay", null, ConfirmationType.None); return; }
        // Stays null when the file is missing, too large or fails with one of the caught
        // exceptions. Decode must therefore take null and answer null, which leads to the same
        // dialog as an unreadable picture.
        byte[]? bytes = null;
        try
        {
            var info = new FileInfo(path);
            // The length is tested before reading, so an oversized file is not loaded into memory.
            if (info.Exists && info.Length <= LogoImage.MaxBytes) bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        var picture = LogoImage.Decode(bytes);
        if (picture == null) { Dialog?.ShowSingle(ImageNotSupported, "Okay", null, ConfirmationType.None); return; }
        UploadImage(picture);
    }

    /// <summary>Square pictures only; scaled to the logo's size, shown and uploaded.</summary>
    public void UploadImage(Texture picture)
    {
        // Has to look at the picture before scaling: 200 by 100 would otherwise be squeezed into a
        // square and pass.
        if (picture.Width != picture.Height) { Dialog?.ShowSingle(NotSquare, "Okay", null, ConfirmationType.None); return; }
        var me = Me;
        if (me?.guildSettings == null || !GuildSettingsUtil.CanChangeLogo(me.guildSettings.guildPosition)) return;
        var scaled = LogoImage.Scale(picture, LogoImage.Side, LogoImage.Side);
        // A preview shown before the upload has finished; the failure callback clears it again.
        ShowLogo(scaled);
        // Taken now, so that the success callback updates the guild the logo was uploaded for,
        // even if the player has since left it.
        int guildId = me.guildSettings.guild_id;
        GenericDataService.Instance?.UploadGuildLogo(scaled, me, () =>
        {
            // Sent from the success callback, so the server hears of a new logo only once the
            // upload is done.
            Send(MessageTypes.uploadguild, new GenericClass());
            GuildLogos.UpdateGuild(guildId);
        }, () =>
        {
            if (logo != null) logo.Sprite = null;
            Dialog?.ShowSingle(UploadFailed, "Okay", null, ConfirmationType.None);
        });
    }

    private void ShowLogo(Texture? t)
    {
        if (logo == null) return;
        // SpriteOf reuses the cached sprite when the texture belongs to a cached guild logo. No
        // texture empties the image.
        logo.Sprite = t == null ? null : GuildLogos.SpriteOf(t);
    }

    // ---------- leaving ----------

    /// <summary>Resign or disband; the page changes when the server's 73 arrives.</summary>
    public void Quit()
    {
        var mine = Mine;
        if (mine == null) return;
        // A President disbands, anyone else resigns. Both dialogs hold fixed text only, so their
        // colour tags can stand beside it without escaping.
        if (mine.guildPosition == GuildPosition.President)
            Dialog?.Show("Do you want to <color=red>DISBAND</color> your Student Organization?", "Okay",
                () => Send(MessageTypes.disbandguild, new StringMessage(Profile.instance?.uuid ?? "")), "Cancel", null, ConfirmationType.None);
        else
            Dialog?.Show("Do you want to <color=red>RESIGN</color> from Student Organization?", "Okay",
                () => Send(MessageTypes.resignguild, new GenericClass()), "Cancel", null, ConfirmationType.None);
    }

    // Names and numbers from the server and from players are shown as they are, never as markup.
    private static void Set(Text? t, string? value) { if (t != null) t.Value = RichText.Escape(value ?? ""); }

    /// <summary>
    /// Hides the whole button object instead of greying it out, so a player without the right does
    /// not see it.
    /// </summary>
    private static void Show(Button? b, bool on) { if (b != null) b.SceneObject.SetActive(on); }
}
