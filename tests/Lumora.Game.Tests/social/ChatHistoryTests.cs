/*
 * Exercises the chat manager from a pushed line to what the player sees. PushChat finds the
 * sender, stores the line in the history of all channels and, for channels other than Normal, in
 * one of its own, then shows it in pooled entries and previews. ChooseTab filters the entries
 * already there, and private lines also reach the notification manager, which shares the chat's
 * scene object. Tests read the histories directly and the display through the component tree.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.UI.Kit;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The chat's histories, its filter, its rings and its pin, on a panel built from the kit.</summary>
public sealed class ChatHistoryTests
{
    private readonly KitFixture _f = new();
    private readonly ChatManager _chat;
    private readonly UINotificationManager _pins;

    public ChatHistoryTests()
    {
        var o = _f.Node("World").SceneObject;
        _chat = o.AddComponent<ChatManager>();
        // The pools are kept this small so that a handful of lines already wraps them.
        _chat.maxSysInstance = 4;
        _chat.maxBubleInstance = 3;
        _chat.content = _f.Node("Content", 400f, 300f);
        _chat.previewArea = _f.Node("Previews", 400f, 100f);
        _chat.systemTemplate = Theme.ChatSystemLineTemplate();
        _chat.entryTemplate = Theme.ChatEntryTemplate();
        _chat.previewTemplate = Theme.ChatPreviewTemplate();
        // ChooseTab is given a ChatType cast to int, so there has to be a button for each index
        // the tests choose; Private is 4.
        for (int i = 0; i < 6; i++) _chat.buttons.Add(Theme.Tab(_f.Node("Tabs"), "Tab" + i, "T" + i));
        _pins = o.AddComponent<UINotificationManager>();
        _pins.characterId = () => 7;
        _pins.notification = Theme.PinTemplate();
        // The private-message panel is registered here because the pin tests ask for that panel.
        _pins.notificationPanels.Add(new UINotification { panelType = UINotificationPanel.Pm, parentPanel = UINotificationPanel.Menu, container = _f.Node("Messages") });
        _f.Step();
    }

    /// <summary>
    /// Inactive entries are included, so this measures the pool's size, while ShownEntries keeps
    /// those the chosen tab lets through. SystemTexts looks for a Text on the direct children of
    /// the content area.
    /// </summary>
    private List<BubbleChat> Entries => _chat.content!.SceneObject.GetComponentsInChildren<BubbleChat>(true).ToList();
    private List<string> ShownEntries => Entries.Where(e => e.SceneObject.ActiveSelf).Select(e => e.message!.Value).ToList();
    private List<Text> SystemTexts => _chat.content!.Children.Select(c => c.SceneObject.GetComponent<Text>()).Where(t => t != null).Select(t => t!).ToList();

    [Fact]
    public void The_thirty_first_party_line_drops_the_oldest_of_its_channel_and_of_all_channels()
    {
        for (int i = 0; i < 31; i++) _chat.PushChat(ChatType.Party, "Ana: line " + i, SubChatType.Success);
        Assert.Equal(30, _chat.messages[ChatType.Party].Count);
        Assert.Equal(30, _chat.lines.Count);
        Assert.Equal(" line 1", _chat.messages[ChatType.Party][0].text);
        Assert.Equal("Ana", _chat.lines[^1].sender);
        // A Normal line enters the all-channel history only.
        _chat.PushChat(ChatType.Normal, "hi", SubChatType.Success, "Bo");
        // The common history was already full, so the Normal line pushes out its oldest entry. The
        // Party history is a separate list and still holds its own 30.
        Assert.Equal(30, _chat.lines.Count);
        Assert.Equal(30, _chat.messages[ChatType.Party].Count);
        Assert.DoesNotContain(ChatType.Normal, _chat.messages.Keys);
    }

    [Fact]
    public void Rings_reuse_their_entries_from_the_first_once_every_one_was_taken()
    {
        var pool = new List<int> { 10, 11, 12 };
        // The counter is passed by reference and carries the position from one call to the next:
        // the seventh take from three items lands on the first again, 10.
        int counter = 0;
        var taken = Enumerable.Range(0, 7).Select(_ => ChatManager.Ring(pool, ref counter)).ToArray();
        Assert.Equal(new[] { 10, 11, 12, 10, 11, 12, 10 }, taken);

        // Five player lines on three entries: the last three show, each entry once.
        for (int i = 0; i < 5; i++) _chat.PushChat(ChatType.Normal, "n" + i, SubChatType.Success, "Bo");
        // Lines n3 and n4 reuse the entries of n0 and n1, and n2 keeps its own. A reused entry
        // must also move to the end of the content area, or n4 would stand above n2.
        Assert.Equal(3, Entries.Count);
        Assert.Equal(new[] { "n2", "n3", "n4" }, ShownEntries.Order());
        // The newest is the content area's last child.
        Assert.Equal("n4", _chat.content!.Children[^1].SceneObject.GetComponent<BubbleChat>()!.message!.Value);
    }

    [Fact]
    public void The_normal_tab_shows_every_channel_and_another_tab_only_its_own()
    {
        _chat.PushChat(ChatType.Party, "Ana: party line", SubChatType.Success);
        // With the Party tab chosen, the next two lines are stored but not shown. Going back to
        // Normal must reveal them, so the filter may hide lines but not discard them.
        _chat.ChooseTab((int)ChatType.Party);
        _chat.PushChat(ChatType.Normal, "normal line", SubChatType.Success, "Bo");
        _chat.PushChat(ChatType.System, "Skill cooldown.", SubChatType.Error, "Mallory");
        Assert.Equal(new[] { " party line" }, ShownEntries);
        Assert.DoesNotContain(SystemTexts, t => t.SceneObject.ActiveSelf);

        _chat.ChooseTab((int)ChatType.Normal);
        Assert.Equal(new[] { " party line", "normal line" }, ShownEntries.Order());
        var system = Assert.Single(SystemTexts, t => t.SceneObject.ActiveSelf);
        // A System line is System's whoever called it, in red for a refusal, and it carries no markup of its own.
        Assert.Equal("<color=\"red\">System: Skill cooldown.</color>", system.Value);
        Assert.Equal("System", _chat.lines[^1].sender);
    }

    [Fact]
    public void A_private_line_raises_the_pin_unless_the_private_tab_was_chosen_last()
    {
        // The sender is cut to the first word, so "Ana Cruz" is stored as "Ana".
        _chat.PushChat(ChatType.Private, "Ana Cruz: hi", SubChatType.Success);
        var line = _chat.messages[ChatType.Private][0];
        Assert.Equal(("Ana", " hi"), (line.sender, line.text));
        Assert.True(_pins.IsPinned(UINotificationPanel.Pm));

        _chat.ChooseTab((int)ChatType.Private);
        Assert.False(_pins.IsPinned(UINotificationPanel.Pm));
        // Choosing the private tab cleared the pin, and it remains the last chosen tab, so a
        // further private line must not raise the pin again.
        _chat.PushChat(ChatType.Private, "Ana: again", SubChatType.Success);
        Assert.False(_pins.IsPinned(UINotificationPanel.Pm));
        Assert.Equal("4", _chat.current_chatype);
    }

    [Fact]
    public void Markup_and_names_show_as_typed_in_previews_and_entries()
    {
        _chat.PushChat(ChatType.Normal, "<color=red>hot</color>", SubChatType.Success, "<b>Bo</b>");
        var preview = _chat.previewArea!.Children.Select(c => c.SceneObject.GetComponent<BubbleChatCooldown>()!).Single(p => p.SceneObject.ActiveSelf);
        // StripTags would remove typed tags that were still live markup. Finding them in the
        // stripped text proves that they were escaped and that just the panel's own tags went.
        Assert.Equal("<b>Bo</b>: <color=red>hot</color>", RichText.StripTags(preview.label!.Value));
        var entry = Entries.Single(e => e.SceneObject.ActiveSelf);
        Assert.Equal("<color=red>hot</color>", RichText.StripTags(entry.message!.Value));
        Assert.Equal("<b>Bo</b>", RichText.StripTags(entry.playerName!.Value));
    }

    [Fact]
    public void A_group_line_without_a_sender_is_dropped_and_a_given_sender_keeps_its_text()
    {
        _chat.PushChat(ChatType.Alliance, "no colon here", SubChatType.Success);
        Assert.Empty(_chat.lines);
        // A sender passed in skips the split at the colon, so a text without one is kept whole.
        _chat.PushChat(ChatType.Private, "typed here", SubChatType.Success, "Me");
        Assert.Equal(("Me", "typed here"), (_chat.lines[0].sender, _chat.lines[0].text));
    }

    [Fact]
    public void The_histories_outlive_the_panel_and_go_with_the_chat_when_it_is_switched_off()
    {
        var panel = _f.Node("Panel", 300f, 200f).SceneObject;
        var slider = panel.AddComponent<SliderController>();
        _chat.slider = slider;
        _f.Step();
        _chat.PushChat(ChatType.Guild, "Ana: hello", SubChatType.Success);
        // Opening and closing run the slider, with thirty frames for each movement, and must leave
        // the history alone. Deactivating the chat's own object is what empties it.
        _chat.Open();
        _f.Step(30);
        _chat.DoClose();
        _f.Step(30);
        Assert.Single(_chat.messages[ChatType.Guild]);
        _chat.SceneObject.SetActive(false);
        Assert.Empty(_chat.lines);
        // The Guild key stays in the map with an empty list, so reading a channel by its key still
        // works after the clearing.
        Assert.Empty(_chat.messages[ChatType.Guild]);
    }
}
