/*
 * Drives the character selection screens from the server list to the game login, pressing their
 * buttons through SelectionHarness against a local server stack. Tests sign in first, then open
 * the server list and choose a channel, by hand or through ChooseChannel, because the selection
 * and creation screens fill only after that. Work that takes time is awaited with Pump, which runs
 * frames until a condition holds, and results are checked both on the screens and in the server's
 * accounts. The last class repeats the road with characters read from a bundle archive, to look at
 * the preview figures.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using Model;
using Lumora.LocalServer.Http;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Selection;

/// <summary>
/// The harness sets process-wide state such as Scene.Current, Database, Profile.instance and the
/// RestBases addresses, so only one may be in use at a time.
/// </summary>
public sealed class SelectionRoadTests : IDisposable
{
    /// <summary>
    /// Made anew for each test by xUnit, so each starts with its own server stack and no create
    /// request recorded.
    /// </summary>
    private readonly SelectionHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Types into the prompt that follows the delete question and presses its okay button. The text
    /// goes through the input's own filter, so what is compared may be shorter than what is passed
    /// here.
    /// </summary>
    private void Answer(string text)
    {
        var prompt = _h.Screens.inputPanel;
        Assert.True(prompt.IsOpen);
        prompt.input!.Text = text;
        prompt.okay!.OnClick.Invoke();
    }

    [Fact]
    public void Servers_channels_selection_delete_create_and_play_against_the_local_server()
    {
        var profile = _h.SignInStored("Aldo", "Bea");
        // Three places in all, so the counter on the selection screen shows those still free: 3 -
        // 2 = 1 at first, 2 after the deletion and 1 again after the creation.
        profile.character_count = 3;

        // Server list, then the channel list with its load labels.
        _h.Screens.serverList.SceneObject.SetActive(true);
        Assert.True(_h.Pump(() => _h.ServerButtons().Count == 1));
        Assert.Equal("Local", _h.ServerButtons()[0].servername!.Value);
        _h.ServerButtons()[0].Click();
        _h.ServerButtons()[0].Click(); // a second press replaces the buttons
        // The spinner must be off as well, since the buttons alone do not show that loading has
        // ended. The count is taken again a few frames later, so buttons added late by the first
        // press would be noticed.
        Assert.True(_h.Pump(() => _h.ChannelButtons().Count == 3 && !_h.ServerButtons()[0].spinner!.ActiveSelf));
        _h.Frames(3);
        var channels = _h.ChannelButtons();
        Assert.Equal(3, channels.Count);
        Assert.Equal(new[] { "Channel 1", "Channel 2 (Event)", "Channel 3" }, channels.Select(c => c.channelName!.Value));
        Assert.Equal(new[] { Channel.Green, Channel.Yellow, Channel.Red }, channels.Select(c => c.channel!.GetStatusColor()));
        Assert.All(channels, c => Assert.Equal("127.0.0.1", c.channel!.ip));
        Assert.False(_h.Screens.listPanel.ActiveSelf);

        // Character selection with two characters.
        channels[1].Click();
        // The list hides within the click itself, before any frame runs; the cards come later and
        // have to be awaited.
        Assert.False(_h.Screens.serverList.SceneObject.ActiveSelf);
        Assert.True(_h.Pump(() => _h.Screens.cards.selection.Count == 2));
        _h.Frames(2);
        var main = _h.Screens.main;
        Assert.Equal(new[] { "Aldo", "Bea" }, main.characters.Select(c => c.name));
        Assert.Equal("1", main.characterCardsCount!.Value);
        Assert.True(_h.Screens.cards.addButton!.SceneObject.ActiveSelf);
        Assert.Equal("Aldo", _h.Screens.cards.selectionDetails!._username!.Value);
        Assert.All(main.ingameChars, c => Assert.NotNull(((SelectionCharacter)c).clips)); // idle pose held
        Assert.All(main.ingameChars, c => Assert.Equal(CharacterPreview.PlayerLayer, c.SceneObject.Layer));

        // Delete Aldo: a wrong name (other letter case) is refused, the right one deletes.
        main.Delete();
        _h.Dialog.okay!.OnClick.Invoke();
        Answer("aldo");
        Assert.Contains("aldo is not your character's name", _h.Dialog.text!.Value);
        // Gives a request sent by mistake time to reach the server before its characters are
        // counted.
        _h.Frames(5);
        Assert.Equal(2, _h.Stack.Accounts.CharactersOf(profile.id).Count);
        // Messages are closed with the info button, questions answered with okay.
        _h.Dialog.info!.OnClick.Invoke();

        main.Delete();
        _h.Dialog.okay!.OnClick.Invoke();
        Answer("Aldo");
        Assert.True(_h.Pump(() => main.characters.Count == 1));
        Assert.Equal("Successfully deleted.", _h.Dialog.text!.Value);
        Assert.Equal(new[] { "Bea" }, _h.Stack.Accounts.CharactersOf(profile.id).Select(c => (string)c["name"]!));
        Assert.Single(_h.Screens.cards.selection);
        Assert.Equal("2", main.characterCardsCount!.Value);
        _h.Dialog.info!.OnClick.Invoke();

        // Create: every choice reaches the creation body.
        _h.Screens.cards.addButton!.OnClick.Invoke();
        var creation = _h.Screens.creation;
        // The preview figure loads over several frames, and the choices below are made on it.
        Assert.True(_h.Pump(() => creation.isStarted && creation.characterIngame != null));
        Assert.False(main.selectionControls!.ActiveSelf);
        creation._schoolSelections[1].button!.OnClick.Invoke();
        creation._heroSelections[1].button!.OnClick.Invoke();
        // Gender comes before hair and face, because changing it sets both back to their first
        // style and would undo the two choices that follow.
        _h.Screens.female.OnClick.Invoke();
        creation._hairButtons.First(b => b.styleId == 2).button!.OnClick.Invoke();
        creation._faceButtons.First(b => b.styleId == 1).button!.OnClick.Invoke();
        creation.usernameField!.Text = "Mira";
        _h.Screens.create.OnClick.Invoke();
        Assert.True(_h.Pump(() => main.characters.Count == 2 && !creation.SceneObject.ActiveSelf));
        _h.Frames(3);
        var body = _h.Stack.Accounts.LastCreateRequest!;
        // The hero and school ids are read from the lists on the screen, so the sample data may
        // renumber them. Gender 1 is female; hair 2 and face 1 are the styles pressed above.
        Assert.Equal(("Mira", creation.heroes[1].id, 1, creation.schools[1].id, 2, 1),
            ((string)body["name"]!, (short)body["hero_id"]!, (int)body["gender_id"]!, (short)body["school_id"]!, (int)body["hairStyleId"]!, (int)body["faceId"]!));
        // The new character is added after Bea and becomes the selected one, so Play below starts
        // Mira without another click.
        Assert.Equal(1, _h.Screens.cards.currentSelected);
        Assert.Equal("Mira", _h.Screens.cards.selectionDetails!._username!.Value);
        Assert.Equal("1", main.characterCardsCount!.Value);
        Assert.True(main.selectionControls!.ActiveSelf);

        // Play: the client logs into the game server on the chosen channel and reports ready.
        var mira = main.characters[1];
        _h.Screens.play.OnClick.Invoke();
        Assert.True(_h.Pump(() => _h.Stack.Game.Current?.Ready == true), "the client never reported ready");
        var login = Assert.Single(_h.Stack.Game.Logins);
        // The version is copied from the actual login, so this compares the other values only; the
        // next line asks just that a version was sent.
        Assert.Equal(new LocalServer.Login(2, mira.id, profile.uuid!, LocalHttpOptions.BuildVersion()) with { Version = login.Version }, login);
        Assert.False(string.IsNullOrEmpty(login.Version));
        // The server's copy of the character replaces the one the selection handed over.
        Assert.NotSame(mira, _h.Client.character);
        Assert.Equal((mira.id, mira.name), (_h.Client.character!.id, _h.Client.character.name));
        // WorldDoor replaces the world entry with a counter, so this shows the client entered once
        // without a world being built.
        Assert.Equal(1, _h.Door.Entered);
    }

    [Fact]
    public void Creation_refusals_keep_the_screen_and_an_empty_name_sends_nothing()
    {
        // No names are passed, so the account has no characters and ChooseChannel is content with
        // zero cards.
        var profile = _h.SignInStored();
        _h.ChooseChannel(1);
        var creation = _h.Screens.creation;
        // No character at all: creation opens by itself.
        Assert.True(_h.Pump(() => creation.isStarted && creation.SceneObject.ActiveSelf));
        Assert.False(_h.Screens.cards.selectionDetails!.SceneObject.ActiveSelf);
        // The first styles on offer, not the style 0 that no sample has (a bald figure).
        var firstStyles = (creation.HairStyles[0].id, creation.FaceStyles[0].id);
        Assert.NotEqual(0, firstStyles.Item1);
        Assert.Equal(firstStyles, ((short)creation.style_id, (short)creation.face_id));

        creation.usernameField!.Text = "";
        _h.Screens.create.OnClick.Invoke();
        Assert.Contains("Name Must Not Be Empty", _h.Dialog.text!.Value);
        Assert.Equal(1f, creation.usernameOutline!.Color.A);
        // The server has recorded no create request, so the name was refused on the client.
        Assert.Null(_h.Stack.Accounts.LastCreateRequest);
        _h.Dialog.info!.OnClick.Invoke();

        // A gender change resets hair and face and re-labels the style buttons in their order.
        creation._hairButtons[1].button!.OnClick.Invoke();
        creation._faceButtons[1].button!.OnClick.Invoke();
        _h.Screens.female.OnClick.Invoke();
        Assert.Equal(firstStyles, ((short)creation.style_id, (short)creation.face_id));
        var female = Lumora.Game.Database.Instance!.female;
        // Compared in list order, so a button with another style's picture fails even when all the
        // pictures are present.
        Assert.Equal(creation.HairStyles.Select(h => h.GetByGender(female).Thumbnail), creation._hairButtons.Select(b => b.image!.Sprite));
        Assert.Equal(creation.FaceStyles.Select(f => f.GetByGender(female).Thumbnail), creation._faceButtons.Select(b => b.image!.Sprite));
        Assert.All(creation._hairButtons, b => Assert.NotNull(b.image!.Sprite));
        // Pages above 2 show the head; 0 to 2 the whole figure.
        creation.ChangePage(3);
        Assert.True(creation.selfCamera!._isZoom);
        creation.ChangePage(2);
        Assert.False(creation.selfCamera._isZoom);

        // Typing takes the empty name's outline away.
        creation.usernameField.Text = "M";
        Assert.Equal(0f, creation.usernameOutline.Color.A);

        // A name too long, or one the delete prompt could not type, is refused before anything is sent,
        // with the rule's text; the whole name stays in the field and the choices stay.
        foreach (var (name, rule) in new[] { (new string('x', 17), "A name of 1 to 16 characters is needed."), ("Hero😀", CharacterCreationPanel.NameLettersAndDigits) })
        {
            creation.usernameField.Text = name;
            Assert.Equal(name, creation.usernameField.Text);
            // The outline shows as soon as the text is set, before Create is pressed.
            Assert.Equal(1f, creation.usernameOutline.Color.A);
            _h.Screens.create.OnClick.Invoke();
            Assert.True(_h.Dialog.IsOpen);
            Assert.Contains(rule, _h.Dialog.text!.Value);
            Assert.Null(_h.Stack.Accounts.LastCreateRequest);
            Assert.True(creation.SceneObject.ActiveSelf);
            Assert.Equal(1, creation.gender_id);
            Assert.NotNull(creation.characterIngame);
            _h.Dialog.info!.OnClick.Invoke();
        }
        // Sixteen is the longest name allowed. It also stays in the field for the next step, where
        // the name must pass the client's rule for a request to be sent at all.
        creation.usernameField.Text = new string('x', 16);
        Assert.Equal(0f, creation.usernameOutline.Color.A);

        // A refusal by the server: its message shows, the choices stay.
        using (var refusing = new Rest.RawHttpStub(_ => Task.FromResult<string?>(Rest.RawHttpStub.Response(400, "Bad Request",
            "{\"error\":{\"statusCode\":400,\"name\":\"BadRequest\",\"message\":\"That name is taken.\"}}"))))
        {
            var before = Service.RestBases.GameServer;
            // Only the game server's address is swapped, so the create request meets the stub
            // while the rest of the stack stays in use. The old address is put back before the
            // dialog is closed.
            Service.RestBases.GameServer = () => refusing.Api;
            _h.Screens.create.OnClick.Invoke();
            Assert.True(_h.Pump(() => _h.Dialog.IsOpen && !creation.loading!.ActiveSelf));
            Assert.Contains("That name is taken.", _h.Dialog.text!.Value);
            Assert.True(creation.SceneObject.ActiveSelf);
            Assert.Equal(1, creation.gender_id);
            Service.RestBases.GameServer = before;
            _h.Dialog.info!.OnClick.Invoke();
        }
        // Covers all the refusals so far: none left a character on the local server.
        Assert.Empty(_h.Stack.Accounts.CharactersOf(profile.id));

        // A server failure (500) says so and closes creation.
        using var failing = new Rest.RawHttpStub(_ => Task.FromResult<string?>(Rest.RawHttpStub.Response(500, "Internal Server Error",
            "{\"error\":{\"statusCode\":500,\"name\":\"Error\",\"message\":\"boom\"}}")));
        // This address is not put back here; the constructor of the next harness sets it again.
        Service.RestBases.GameServer = () => failing.Api;
        creation.usernameField.Text = "Mira";
        _h.Screens.create.OnClick.Invoke();
        Assert.True(_h.Pump(() => _h.Dialog.IsOpen && !creation.loading!.ActiveSelf));
        // Unlike the 400 above, the server's own text "boom" is not shown, only a general message.
        Assert.Equal("Something went wrong", _h.Dialog.text!.Value);
        // Creation stays open behind the message and closes when the message is dismissed, which
        // brings the selection controls back.
        Assert.True(creation.SceneObject.ActiveSelf);
        _h.Dialog.info!.OnClick.Invoke();
        Assert.False(creation.SceneObject.ActiveSelf);
        Assert.True(_h.Screens.main.selectionControls!.ActiveSelf);
    }

    /// <summary>
    /// The harness creates this character directly in the server's accounts, past the rule of the
    /// creation screen. The prompt drops the emoji, and the remaining "Hero" must not count as a
    /// match for the full name.
    /// </summary>
    [Fact]
    public void Deleting_asks_for_the_whole_name_not_what_the_prompt_leaves_of_it()
    {
        // A name from before creation refused such names.
        var profile = _h.SignInStored("Hero😀");
        _h.ChooseChannel(3);
        _h.Screens.main.Delete();
        _h.Dialog.okay!.OnClick.Invoke();
        Answer("Hero😀"); // the prompt keeps "Hero"
        Assert.Contains("Hero is not your character's name", _h.Dialog.text!.Value);
        _h.Frames(5);
        Assert.Single(_h.Screens.main.characters);
        Assert.Single(_h.Stack.Accounts.CharactersOf(profile.id));
    }

    [Fact]
    public void Escape_goes_back_from_the_channels_to_the_servers_and_from_creation_to_the_selection()
    {
        var profile = _h.SignInStored("Aldo");
        // Three places with one character leave two free, so the selection has room for the
        // creation opened further down.
        profile.character_count = 3;
        _h.Screens.serverList.SceneObject.SetActive(true);
        Assert.True(_h.Pump(() => _h.ServerButtons().Count == 1));
        _h.ServerButtons()[0].Click();
        Assert.True(_h.Pump(() => _h.Screens.channelList.ActiveSelf));
        Keys(Lumora.Engine.Input.Key.Escape);
        // Escape swaps the channel list for the server buttons inside the same screen, so the
        // server list object itself stays active.
        Assert.False(_h.Screens.channelList.ActiveSelf);
        Assert.True(_h.Screens.listPanel.ActiveSelf);
        Assert.True(_h.Screens.serverList.SceneObject.ActiveSelf);

        // The way back must leave the server button usable: a second press has to load the three
        // channels again.
        _h.ServerButtons()[0].Click();
        Assert.True(_h.Pump(() => _h.ChannelButtons().Count == 3));
        _h.Frames(2);
        _h.ChannelButtons()[0].Click();
        Assert.True(_h.Pump(() => _h.Screens.cards.selection.Count == 1));
        _h.Screens.cards.addButton!.OnClick.Invoke();
        var creation = _h.Screens.creation;
        Assert.True(_h.Pump(() => creation.isStarted && creation.SceneObject.ActiveSelf));
        // Escape while typing the name ends the edit and leaves creation too.
        creation.usernameField!.ActivateInputField();
        Keys(Lumora.Engine.Input.Key.Escape);
        Assert.False(creation.SceneObject.ActiveSelf);
        Assert.True(_h.Screens.main.selectionControls!.ActiveSelf);
        // The selection screen has no way back by Escape: it stays.
        Keys(Lumora.Engine.Input.Key.Escape);
        Assert.True(_h.Screens.main.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Puts a script with a single key press in place of the host's current one, then runs three
    /// frames so that the press is read and the screens have reacted before the caller checks them.
    /// </summary>
    private void Keys(Lumora.Engine.Input.Key key)
    {
        _h.Host.Script = new Lumora.Engine.Input.ScriptedInput().Key(key);
        _h.Frames(3);
    }
}

/// <summary>
/// Makes its own harness with the archive option, so the characters come from packed bundle bytes
/// and not from the bundle held in memory that the tests above use.
/// </summary>
public sealed class SelectionBundleTests
{
    [Fact]
    public void Previews_from_the_served_bundle_format_stand_in_their_idle_pose_with_hair_on_the_head_and_their_face()
    {
        using var h = new SelectionHarness(archive: true);
        // The harness creates its characters with gender 0, hair style 1 and face style 1; the
        // hair name and skin tone expected below follow from these.
        h.SignInStored("Aldo");
        h.ChooseChannel(1);
        var preview = (SelectionCharacter)Assert.Single(h.Screens.main.ingameChars);
        Assert.NotNull(preview.head);
        // Exactly one state may be enabled, so a second clip playing over the idle pose fails too.
        Assert.Equal("idle", Assert.Single(preview.clips!.States, st => st.Enabled).Name);
        Assert.NotEmpty(preview.SceneObject.GetComponentsInChildren<Lumora.Engine.Rendering.SkinnedMeshRenderer>());
        Assert.Contains(preview.head!.Children, c => c.SceneObject.Name == "m1"); // hair style 1, male
        // Face style 1 dresses the skin in its own tone, not the body's first one.
        var skin = Assert.Single(preview.SceneObject.GetComponentsInChildren<Lumora.Engine.Rendering.SkinnedMeshRenderer>(), r => r.SceneObject.Name == "Skin").Material!.Color;
        var tone = Lumora.ContentBuilder.SampleCharacters.SkinTone(1);
        // Guards the check after it: if tones 0 and 1 were equal, a skin left in the body's first
        // tone would pass as well.
        Assert.NotEqual(Lumora.ContentBuilder.SampleCharacters.SkinTone(0).ToRgba32(), tone.ToRgba32());
        Assert.Equal(tone.ToRgba32(), skin.ToRgba32());
        var arm = CharacterPreview.FindBone(preview.Transform, "LeftUpperArm")!;
        var before = arm.LocalRotation;
        // The harness uses a stepped clock, so the clip moves on with the frames and not with real
        // time.
        h.Frames(30);
        Assert.NotEqual(before, arm.LocalRotation); // the idle clip moves the arms
    }

}
