using System.Globalization;
using System.Text;
using Lumora.Engine;
using Lumora.Engine.UI;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The chat: the recent lines of every channel, the slide-in panel that shows those passing the chosen filter,
/// a ring of fading previews outside it, the input row that sends on the chosen channel, and the System line
/// through which every feature reports. It lives on an object that stays enabled while the panel slides out, so
/// the histories last as long as the world does.
/// </summary>
public class ChatManager : Component
{
    public const int MaxLines = 30;
    /// <summary>The tab number of the Private tab, as <see cref="current_chatype"/> keeps it.</summary>
    public const string PrivateTab = "4";
    /// <summary>
    /// The UTF-8 bytes of text a frame of 254 bytes holds: with a length byte and the id, a string alone (36, 143 both
    /// ways) and a string after a player id (100 sent; 10 and 84 as the server passes them on with the sender's id).
    /// </summary>
    public const int MaxTextBytes = Client.MaxFrame - 3, MaxRelayedBytes = Client.MaxFrame - 7;
    public const string TooLong = "The message is too long.";
    public const string NoParty = "You did not joined any party.";
    public const string NoGuild = "You did not joined any guild.";

    /// <summary>The scene's chat, found on first use (inactive objects included).</summary>
    public static ChatManager? Instance => Lumora.Game.GameContext.Current?.Find<ChatManager>();

    /// <summary>Every line of every channel, oldest first.</summary>
    public readonly List<ChatLine> lines = new();
    /// <summary>The lines of each channel but Normal, which has no history of its own.</summary>
    public readonly Dictionary<ChatType, List<ChatLine>> messages = new()
    {
        [ChatType.Party] = new(), [ChatType.Guild] = new(), [ChatType.Alliance] = new(), [ChatType.Private] = new(), [ChatType.System] = new(),
    };
    /// <summary>The filter in force; Normal shows every channel.</summary>
    public ChatType currentFilterType = ChatType.Normal;
    /// <summary>The tab last chosen, as decimal text; empty before the first choice.</summary>
    public string current_chatype = "";
    public string announcement = "";

    // Pool sizes: each ring expects at least one entry.
    public int maxSysInstance = MaxLines;
    public int maxBubleInstance = MaxLines;
    /// <summary>At most this many previews show at once; the oldest goes when another comes (the area shows no more).</summary>
    public int maxPreviewsShown = 6;

    // The panel and its parts; none of them is needed for the histories.
    public SliderController? slider;
    public InputField? input;
    public Dropdown? type;
    public readonly List<Button> buttons = new();
    public Transform? content;
    public Transform? previewArea;
    public ChatScrollDown? scrollDown;
    public Template<Text>? systemTemplate;
    public Template<BubbleChatCooldown>? previewTemplate;
    public Template<BubbleChat>? entryTemplate;

    /// <summary>The unread pin on the Private tab itself; it follows the Messages pin.</summary>
    public SceneObject? privatePin;
    /// <summary>Told of the filter chosen, by <see cref="ChatType"/> value (the tabs show which is chosen).</summary>
    public Action<int>? onFilter;

    /// <summary>Told of every announcement and every line added (the HUD's banner and toasts).</summary>
    public Action<string>? onAnnounce;
    public Action<ChatLine>? onLine;

    private readonly List<Text> _systemTexts = new();
    private readonly List<BubbleChatCooldown> _previews = new();
    private readonly List<BubbleChat> _entries = new();
    private int _systemRing, _previewRing, _entryRing;
    private bool _pooled;
    private bool _wired;
    private bool _stale;

    /// <summary>Lines shown in the panel and the previews since the start (tests and the benchmark read it).</summary>
    public int Shown { get; private set; }

    protected override void Start()
    {
        InstantiatePrefabs();
        Wire();
        // Lines pushed before the rings existed (while the world was coming) show now.
        if (lines.Count > 0) SetChatType(currentFilterType);
    }

    protected override void OnEnable() => SetChatType(ChatType.Normal);

    protected override void OnDisable()
    {
        foreach (var t in _systemTexts) if (t.IsAlive) t.SceneObject.SetActive(false);
        foreach (var p in _previews) if (p.IsAlive) p.SceneObject.SetActive(false);
        foreach (var e in _entries) if (e.IsAlive) e.SceneObject.SetActive(false);
        lines.Clear();
        foreach (var list in messages.Values) list.Clear();
    }

    /// <summary>Builds the three rings once: system-line texts and chat-list entries in the panel, previews outside it.</summary>
    public void InstantiatePrefabs()
    {
        if (_pooled) return;
        _pooled = true;
        if (content != null)
        {
            for (int i = 0; i < maxSysInstance && systemTemplate != null; i++) _systemTexts.Add(Hidden(systemTemplate.Create(content)));
            for (int i = 0; i < maxBubleInstance && entryTemplate != null; i++) _entries.Add(Hidden(entryTemplate.Create(content)));
        }
        if (previewArea != null && previewTemplate != null)
            for (int i = 0; i < maxSysInstance + maxBubleInstance; i++) _previews.Add(Hidden(previewTemplate.Create(previewArea)));
    }

    private static T Hidden<T>(T c) where T : Component
    {
        c.SceneObject.SetActive(false);
        return c;
    }

    /// <summary>Each tab button chooses its channel; the Private tab also lowers its pin; the input box is sanitised as it changes.</summary>
    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        for (int i = 0; i < buttons.Count; i++)
        {
            int tab = i;
            buttons[i].OnClick.AddListener(() => ChooseTab(tab));
        }
        input?.OnValueChanged.AddListener(OnInputValueChanged);
        if (input != null) input.ValidateInput = FitsFrame;
    }

    /// <summary>A tap on tab <paramref name="tab"/> (a <see cref="ChatType"/> value): tapping the tab chosen last again does nothing.</summary>
    public void ChooseTab(int tab)
    {
        if (tab == (int)ChatType.Private) TogglePin(0);
        string name = tab.ToString(CultureInfo.InvariantCulture);
        if (current_chatype == name) return;
        current_chatype = name;
        SetChatType((ChatType)tab);
    }

    /// <summary>Brings the panel in on the Private tab (the HUD's Messages entry).</summary>
    public void OpenPrivate()
    {
        Open();
        ChooseTab((int)ChatType.Private);
    }

    /// <summary>Slides the panel in.</summary>
    public void Open()
    {
        if (slider == null) return;
        if (!slider.SceneObject.ActiveSelf) slider.SceneObject.SetActive(true);
        if (_stale) Refill();
        slider.Show();
    }

    /// <summary>The panel's list again from the history of the tab, without passing the lines through the previews.</summary>
    private void Refill()
    {
        _stale = false;
        HidePanelLines();
        var stored = currentFilterType == ChatType.Normal ? lines : messages.GetValueOrDefault(currentFilterType);
        if (stored == null) return;
        foreach (var line in stored) ShowInPanel(line);
    }

    private void HidePanelLines()
    {
        foreach (var t in _systemTexts) if (t.IsAlive && t.SceneObject.ActiveSelf) t.SceneObject.SetActive(false);
        foreach (var e in _entries) if (e.IsAlive && e.SceneObject.ActiveSelf) e.SceneObject.SetActive(false);
    }

    /// <summary>Slides the panel out.</summary>
    public void DoClose() => slider?.Hide();

    public bool IsOpen => slider != null && slider.SceneObject.ActiveInHierarchy && slider.IsShown;

    // ---------- lines ----------

    /// <summary>A Normal line said by a player: its bubble over the speaker, and the line under the speaker's name.</summary>
    public void PushChat(MoveController sender, string mes)
    {
        string text = ValidateCharacters(mes);
        Lumora.Game.GameContext.Current?.Find<ChatBubbleManager>()?.Chat(sender, text);
        PushChat(ChatType.Normal, text, SubChatType.Success, sender.Character?.name);
    }

    /// <summary>
    /// Adds a line. A System line always comes from "System" and pops a toast; a line of another channel takes its
    /// sender from the text's "Name: " when it has one. A group line without a sender anywhere is dropped with a log line.
    /// </summary>
    public void PushChat(ChatType chatType, string mes, SubChatType subChatType, string? sender = null)
    {
        mes ??= "";
        string who = sender ?? "Player";
        if (chatType == ChatType.System) who = "System";
        else if (chatType != ChatType.Normal && who != "System")
        {
            if (TryGroupMessageBySender(mes, out var split, out var rest)) { who = split; mes = rest; }
            else if (sender == null)
            {
                Lumora.Game.Debug.LogWarning("A " + chatType + " line without a sender was dropped.");
                return;
            }
        }
        var line = new ChatLine(chatType, who, mes, subChatType);
        if (chatType != ChatType.Normal && messages.TryGetValue(chatType, out var own))
        {
            if (own.Count >= MaxLines) own.RemoveAt(0);
            own.Add(line);
        }
        if (lines.Count >= MaxLines) lines.RemoveAt(0);
        lines.Add(line);
        onLine?.Invoke(line);
        if (chatType == currentFilterType || (chatType != ChatType.Normal && currentFilterType == ChatType.Normal)) Show(line);
        if (chatType == ChatType.Private && current_chatype != PrivateTab) TogglePin(messages[ChatType.Private].Count);
    }

    private UINotificationManager? Pins() => Lumora.Game.GameContext.Current?.Find<UINotificationManager>();

    private void TogglePin(int count)
    {
        var pins = Pins();
        pins?.ToggleNotifcation(UINotificationPanel.Pm, count);
        if (privatePin != null) privatePin.SetActive(pins?.IsPinned(UINotificationPanel.Pm) == true);
    }

    /// <summary>Chooses the filter and shows its stored lines again, oldest first.</summary>
    public void SetChatType(ChatType chatType)
    {
        currentFilterType = chatType;
        onFilter?.Invoke((int)chatType);
        HidePanelLines();
        var stored = chatType == ChatType.Normal ? lines : messages.GetValueOrDefault(chatType);
        if (stored == null) return;
        foreach (var line in stored) Show(line);
    }

    private void Show(ChatLine line)
    {
        Shown++;
        if (_previews.Count > 0)
        {
            var preview = Ring(_previews, ref _previewRing);
            preview.SceneObject.SetActive(true);
            preview.Show(PreviewText(line));
            if (maxPreviewsShown > 0 && maxPreviewsShown < _previews.Count)
            {
                int oldest = _previewRing - 1 - maxPreviewsShown;
                if (oldest < 0) oldest += _previews.Count;
                if (_previews[oldest].SceneObject.ActiveSelf) _previews[oldest].SceneObject.SetActive(false);
            }
        }
        // A list nobody sees is filled when the panel comes in.
        if (slider != null && !slider.IsShown)
        {
            _stale = true;
            return;
        }
        ShowInPanel(line);
    }

    private void ShowInPanel(ChatLine line)
    {
        if (line.sender == "System")
        {
            if (_systemTexts.Count == 0) return;
            var text = Ring(_systemTexts, ref _systemRing);
            text.Value = SystemText(line);
            text.SceneObject.SetActive(true);
            text.Transform.SetAsLastSibling();
            return;
        }
        if (_entries.Count == 0) return;
        var entry = Ring(_entries, ref _entryRing);
        string? me = InGameController.Instance?.moveController?.Character?.name;
        entry.Set(line.text, line.sender, !string.Equals(me, line.sender, StringComparison.Ordinal));
        scrollDown?.IsNewMessage(true);
    }

    /// <summary>The entry at the counter (entry 0 once the counter reaches the end); the counter then points past it.</summary>
    public static T Ring<T>(List<T> pool, ref int counter)
    {
        int at = counter >= pool.Count ? 0 : counter;
        counter = at + 1;
        return pool[at];
    }

    /// <summary>A preview: the sender, a colon and the cleaned text, in the channel's colour; nothing the player typed is read as markup.</summary>
    public static string PreviewText(ChatLine line)
    {
        string text = string.Concat(RichText.Escape(line.sender), ": ", RichText.Escape(ValidateCharacters(line.text)));
        string? open = line.channel switch
        {
            ChatType.Party => "<color=green>",
            ChatType.Guild => "<color=#0FF>",
            ChatType.Alliance => "<color=purple>",
            ChatType.Private => "<color=yellow>",
            ChatType.System => line.flavour == SubChatType.Success ? "<color=green>" : "<color=red>",
            _ => null,
        };
        return open == null ? text : string.Concat(open, text, "</color>");
    }

    private const string SuccessHead = "<color=\"green\">System: </color><color=#0FF>", ErrorHead = "<color=\"red\">System: ";

    /// <summary>A System line in the panel: the sender in the flavour's colour, then the trimmed text.</summary>
    public static string SystemText(ChatLine line)
        => string.Concat(line.flavour == SubChatType.Success ? SuccessHead : ErrorHead, RichText.Escape(line.text.Trim()), "</color>");

    /// <summary>Shows the text in the announcement banner.</summary>
    public void Announce(string message)
    {
        announcement = message;
        onAnnounce?.Invoke(message);
    }

    // ---------- sending ----------

    /// <summary>The input row's send: the box's text on the chosen channel.</summary>
    public void SubmitMessage()
    {
        if (input == null) return;
        string text = ValidateCharacters(input.Text);
        if (text.Length == 0) return;
        var chatType = (ChatType)(type?.Value ?? 0);
        if (StaticItems.Instance is { } hub && !hub.CheckFeature("Chat", true))
        {
            input.Text = "";
            return;
        }
        if (!Send(chatType, text)) return;
        input.Text = "";
    }

    /// <summary>Sends one typed line; false when it was refused and the box keeps it.</summary>
    public bool Send(ChatType chatType, string text)
    {
        var client = Client.Instance;
        var me = InGameController.Instance?.moveController;
        string own = me?.Character?.name ?? "";
        switch (chatType)
        {
            case ChatType.Normal:
                string masked = BadWordFilter.Filter(text);
                if (!Fits(masked, MaxRelayedBytes)) return false;
                if (me != null) PushChat(me, masked);
                client?.Send(MessageTypes.chat, new StringMessage(masked), true);
                return true;
            case ChatType.Party:
                if (PartyManager.Current == null) { PushChat(ChatType.System, NoParty, SubChatType.Error); return true; }
                string line = own + ": " + text;
                if (!Fits(line, MaxTextBytes)) return false;
                client?.Send(MessageTypes.chatparty, new StringMessage(line), true);
                return true;
            case ChatType.Guild:
            case ChatType.Alliance:
                if (me?.Character?.guildSettings == null) { PushChat(ChatType.System, NoGuild, SubChatType.Error); return true; }
                string filtered = BadWordFilter.Filter(text);
                if (!Fits(filtered, chatType == ChatType.Guild ? MaxRelayedBytes : MaxTextBytes)) return false;
                client?.Send(chatType == ChatType.Guild ? MessageTypes.chatguild : MessageTypes.chatalliance, new StringMessage(filtered), true);
                return true;
            default:
                // Only a channel the server knows is sent; the others stay on this screen.
                PushChat(chatType, text, SubChatType.Success, own);
                return true;
        }
    }

    /// <summary>
    /// A text whose frame would pass the 254 bytes the connection sends is refused with a line, never dropped
    /// on the way while the local line shows.
    /// </summary>
    private bool Fits(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes) return true;
        PushChat(ChatType.System, TooLong, SubChatType.Error);
        return false;
    }

    /// <summary>The input box takes a character only while the line still fits the frames it travels in on the chosen channel.</summary>
    public char FitsFrame(string text, int index, char added) => FitsBytes(text, added, LimitOf((ChatType)(type?.Value ?? 0))) ? added : '\0';

    /// <summary>The bytes a typed line may have on a channel; a party line carries the own name and ": " in front.</summary>
    public static int LimitOf(ChatType chatType) => chatType switch
    {
        ChatType.Party => MaxTextBytes - OwnPrefixBytes(),
        ChatType.Alliance => MaxTextBytes,
        _ => MaxRelayedBytes,
    };

    /// <summary>A private line comes back as "own name: text" in one string frame, and goes out after the addressee's id.</summary>
    public static int PrivateLimit => Math.Min(MaxRelayedBytes, MaxTextBytes - OwnPrefixBytes());

    private static int OwnPrefixBytes() => Encoding.UTF8.GetByteCount(InGameController.Instance?.moveController?.Character?.name ?? "") + 2;

    /// <summary>True when <paramref name="text"/> with <paramref name="added"/> (a whole pair for a high surrogate) stays within <paramref name="maxBytes"/>.</summary>
    public static bool FitsBytes(string text, char added, int maxBytes)
    {
        int extra = char.IsHighSurrogate(added) ? 4 : added < 0x80 ? 1 : added < 0x800 ? 2 : 3;
        return Encoding.UTF8.GetByteCount(text) + extra <= maxBytes;
    }

    /// <summary>The box drops marks, surrogates and symbols as soon as they are typed.</summary>
    public void OnInputValueChanged(string text)
    {
        if (input == null) return;
        string clean = RemoveUnwanted(text);
        if (clean != text) input.Text = clean;
    }

    // ---------- text rules ----------

    /// <summary>
    /// Cleans a player's text: leading and trailing white space and every line feed go, then every UTF-16 unit of
    /// the categories Mn, Cs, Sk and So (so both halves of an emoji, "^" and the grave accent).
    /// </summary>
    public static string ValidateCharacters(string? rawtext)
    {
        if (string.IsNullOrEmpty(rawtext)) return "";
        string t = rawtext.Trim();
        if (t.Contains('\n')) t = t.Replace("\n", "", StringComparison.Ordinal);
        if (t.Length == 0) return "";
        return RemoveUnwanted(t);
    }

    /// <summary>The category step of <see cref="ValidateCharacters"/> alone.</summary>
    public static string RemoveUnwanted(string text)
    {
        int i = 0;
        while (i < text.Length && !Unwanted(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
            if (!Unwanted(text[i])) sb.Append(text[i]);
        return sb.ToString();
    }

    private static bool Unwanted(char c) => CharUnicodeInfo.GetUnicodeCategory(c) is
        UnicodeCategory.NonSpacingMark or UnicodeCategory.Surrogate or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol;

    /// <summary>"Name: text" to the sender (the first word, cut at its colon) and the text after the first colon, its blank kept.</summary>
    public static (string sender, string text) GroupMessageBySender(string mes)
        => TryGroupMessageBySender(mes, out var sender, out var text) ? (sender, text) : throw new FormatException("The line names no sender: " + mes);

    public static bool TryGroupMessageBySender(string mes, out string sender, out string text)
    {
        int colon = mes.IndexOf(':');
        if (colon < 0) { sender = ""; text = mes; return false; }
        int blank = mes.IndexOf(' ');
        string first = blank < 0 ? mes : mes[..blank];
        int cut = first.IndexOf(':');
        sender = cut < 0 ? first : first[..cut];
        text = mes[(colon + 1)..];
        return true;
    }
}
