/*
 * Drives the character creation and selection screens on a bare canvas and reads back what they
 * show. The constructor loads the sample database, registers the character bundle, sets a profile
 * and builds the screens; Dispose undoes the shared state. Tests act through button clicks or
 * direct panel calls, then usually step the host before reading colours, texts, sprites or active
 * flags. Because the database, profile and input panel are reached through statics, set-up must
 * come before the screens are used.
 */
using System.Numerics;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Scenes;

/// <summary>What the creation and selection screens show of the player's choices, on the sample database.</summary>
public sealed class SelectionLooksTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order before the constructor body, so the environment and
    /// host exist before the database is set. xUnit creates a new instance for each test, so no
    /// test sees another's screens.
    /// </summary>
    private readonly TestEnv _env = new();
    private readonly EngineHost _host = new(new HeadlessBackend(new SteppedTimeSource(0.1), new Vector2(1280, 720)));
    private readonly SampleCharacterBundle _bundle = new();
    private readonly SelectionScreenSet _set;

    public SelectionLooksTests()
    {
        Database.Set(Database.Read(DatabaseDocument.Build()));
        AssetBundles.Register(_bundle);
        // Two slots: the slots test below relies on one character leaving a slot free and two
        // filling them.
        Model.Profile.instance = new Model.Profile { id = 1, character_count = 2 };
        var canvas = new SceneObject(_host.Scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        _set = SelectionScreens.Build(canvas.Transform);
        _host.Step();
    }

    public void Dispose()
    {
        // The static references are cleared before the host and environment they were used with
        // are disposed.
        Model.Profile.instance = null;
        InputPanel.instance = null;
        _host.Dispose();
        _env.Dispose();
    }

    private CharacterCreationPanel OpenCreation()
    {
        // The main screen is switched on before the creation panel, and two steps run before a
        // test reads anything. Calling this again after hiding the panel reopens the same
        // instance.
        _set.main.SceneObject.SetActive(true);
        _set.creation.SceneObject.SetActive(true);
        _host.Step();
        _host.Step();
        return _set.creation;
    }

    [Fact]
    public void Creation_marks_the_chosen_gender_hair_and_face_however_they_were_chosen()
    {
        var c = OpenCreation();
        Assert.Equal(Theme.Primary, _set.male.TargetGraphic!.Color);
        Assert.Equal(Theme.Row, _set.female.TargetGraphic!.Color);

        _set.female.OnClick.Invoke();
        c._hairButtons[1].button!.OnClick.Invoke();
        c.ChangeFace(c._faceButtons[0].styleId); // as a program would, not a click
        _host.Step();
        Assert.Equal(Theme.Row, _set.male.TargetGraphic.Color);
        Assert.Equal(Theme.Primary, _set.female.TargetGraphic.Color);
        // The whole sequence is compared, so this also requires exactly two hair buttons. The
        // second was clicked, hence Row then Chosen.
        Assert.Equal(new[] { Theme.Row, Theme.Chosen }, c._hairButtons.Select(b => b.button!.TargetGraphic!.Color));
        Assert.Equal(new[] { Theme.Chosen, Theme.Row }, c._faceButtons.Select(b => b.button!.TargetGraphic!.Color));
        // A new gender starts the styles afresh at the first ones: only they stay marked.
        _set.male.OnClick.Invoke();
        _host.Step();
        Assert.Equal(new[] { Theme.Chosen, Theme.Row }, c._hairButtons.Select(b => b.button!.TargetGraphic!.Color));
        Assert.Equal(new[] { Theme.Chosen, Theme.Row }, c._faceButtons.Select(b => b.button!.TargetGraphic!.Color));
    }

    [Fact]
    public void Creation_steps_through_its_pages_whole_figure_first_then_the_face_and_reopens_at_the_first()
    {
        var c = OpenCreation();
        var wizard = c.uiStateController!;
        // Joins the names of the active pages, so two pages showing at once would give a name like
        // "A,B" and fail the comparison.
        string Shown() => string.Join(",", wizard.states.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.Equal("SchoolPage", Shown());
        Assert.True(_set.next.SceneObject.ActiveSelf);
        Assert.False(_set.create.SceneObject.ActiveSelf);
        // The page the preview is built for: from the face page on, the camera shows the face.
        var pages = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            _set.next.OnClick.Invoke();
            // Read straight after the click with no step between, so the page must change within
            // the click handler itself.
            pages.Add(c._page);
        }
        Assert.Equal(new[] { 1, 2, SelectionScreens.FacePage, 4 }, pages);
        Assert.Equal("NamePage", Shown());
        Assert.False(_set.next.SceneObject.ActiveSelf);
        Assert.True(_set.create.SceneObject.ActiveSelf);
        // Invoking OnClick reaches the handler even though the button is now hidden, so the limit
        // has to hold in the wizard and not just in the button's visibility.
        _set.next.OnClick.Invoke(); // past the last page: nothing
        Assert.Equal(4, wizard.currStateIndex);
        _set.back.OnClick.Invoke();
        Assert.Equal("FacePage", Shown());
        Assert.True(_set.next.SceneObject.ActiveSelf);
        Assert.False(_set.create.SceneObject.ActiveSelf);

        _set.creation.SceneObject.SetActive(false);
        _host.Step();
        c = OpenCreation();
        Assert.Equal("SchoolPage", Shown());
        Assert.Equal(0, c._page);
    }

    [Fact]
    public void Unchosen_schools_show_their_names_readably_and_the_chosen_one_stands_out()
    {
        var c = OpenCreation();
        c.ChangeSchool(1);
        var schools = c._schoolSelections;
        Assert.True(schools.Count >= 2);
        Assert.All(schools, s => Assert.False(string.IsNullOrEmpty(s.schoolName!.Value)));
        for (int i = 0; i < schools.Count; i++)
        {
            var name = schools[i].schoolName!.Color;
            var face = schools[i].background!.Color;
            // Light text on a dark face, whether chosen or not.
            float contrast = Luminance(name) - Luminance(face);
            Assert.True(contrast > 0.35f, $"school {i}: text {name} on {face}");
            Assert.Equal(i == 1 ? Theme.Chosen : Theme.MutedText, name);
        }
        // The chosen school shows its own colour.
        Assert.Equal(schools[1].school!.Color, schools[1].background!.Color);
    }

    [Fact]
    public void A_new_character_starts_at_its_schools_place_on_its_default_map_and_the_school_buttons_show_their_emblems()
    {
        var c = OpenCreation();
        c.ChangeSchool(1);
        var school = c.schools[1];
        var map = school.defaultMap!;
        // The school's default location is an offset from its map's position, so the expected
        // start is the sum of the two.
        Assert.Equal(school.defaultLocation + map.position, c.character!.position!.ToVector3());
        Assert.Equal((map.id, (short)1), (c.character.map_id, c.character.level));
        Assert.All(c._schoolSelections, s => Assert.Same(s.school!.emblem, s.image!.Sprite));
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0; green counts most, with pure green at
    /// 0.7152.
    /// </summary>
    private static float Luminance(Lumora.Engine.Rendering.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void The_details_show_the_characters_own_hair_face_and_school()
    {
        var details = _set.cards.selectionDetails!;
        _set.main.SceneObject.SetActive(true);
        var db = Database.Instance!;
        // The school is given by the id of the entry at index 1, while Theme.School further down
        // takes the index itself. The gender chosen here decides which pictures are expected: the
        // female variants.
        var character = new Model.Character { name = "Bea", gender_id = 1, hero_id = 1, school_id = (byte)db.schools.All[1].id, hairStyleId = 2, faceId = 1 };
        details.SetDetails(character);
        Assert.Equal("Long", details._hair!.Value);
        Assert.Equal(db.faceStyles.Item(1)!.name, details._face!.Value);
        Assert.Same(db.hairStyles.Item(2)!.GetByGender(db.female).Thumbnail, details.hairPicture!.Sprite);
        Assert.Same(db.faceStyles.Item(1)!.GetByGender(db.female).Thumbnail, details.facePicture!.Sprite);
        // Assert.Same also accepts two nulls, so this makes sure that a hair picture really was
        // found.
        Assert.NotNull(details.hairPicture.Sprite);
        Assert.Equal(Theme.School(1), details._school!.Color);
        // Each square has its caption beside it.
        foreach (var caption in new[] { "ClassCaption", "SchoolCaption", "HairCaption", "FaceCaption" })
            Assert.Contains(details.SceneObject.GetComponentsInChildren<Text>(), t => t.SceneObject.Name == caption && t.Value.Length > 0);
    }

    [Fact]
    public void With_every_slot_taken_the_add_button_gives_way_to_a_line_that_says_so()
    {
        _set.main.SceneObject.SetActive(true);
        var note = _set.cards.SceneObject.GetComponentsInChildren<Text>(true).First(t => t.SceneObject.Name == "SlotsFull");
        // One character against a character_count of 2 leaves a slot free.
        _set.main.characters = new List<Model.Character> { new() { name = "Aldo" } };
        _host.Step();
        Assert.False(note.SceneObject.ActiveSelf); // a slot is free: the button shows, no line

        // The button still shows (the list was not toggled yet) but nothing is free: the press says why.
        _set.main.characters.Add(new Model.Character { name = "Bea" });
        // No step has run since the second character was added, so the press must check the slots
        // itself instead of trusting that the button is visible.
        _set.cards.addButton!.OnClick.Invoke();
        _host.Step();
        Assert.False(_set.creation.SceneObject.ActiveSelf);
        Assert.True(note.SceneObject.ActiveSelf);
        Assert.Equal(SlotsNote.FullText, note.Value);
        // The line goes away as the host is stepped; forty steps is an upper bound, not the exact
        // moment.
        for (int i = 0; i < 40; i++) _host.Step();
        Assert.False(note.SceneObject.ActiveSelf); // a moment later it goes

        _set.cards.addButton.SceneObject.SetActive(false);
        _host.Step();
        Assert.True(note.SceneObject.ActiveSelf); // hidden button: the line stays
    }
}
