/*
 * Tests the preference store wrapper: how entry names are formed, what a missing or null entry
 * yields, when the store is saved and what happens to bad JSON. Each test opens its own TestEnv
 * and checks the wrapper's effect on the store behind it.
 */
using Xunit;
using Lumora.Game.Tests.Data;

namespace Lumora.Game.Tests.Net.Rest;

public class LumoraPrefTests
{
    [Fact]
    public void Per_character_entries_are_found_only_under_their_id()
    {
        using var env = new TestEnv();
        LumoraPref.SetString(LumoraPrefKey.Skills, 42, """{"7":{"index":1}}""");
        // The entry name is the key's name followed by the id, so 42 gives Skills42. Id 4 must not
        // match it, nor must the plain key.
        Assert.True(env.Store.HasKey("Skills42"));
        // Setting a value does not save the store; the save counts in the delete test rely on
        // this.
        Assert.Equal(0, env.Store.SaveCount);
        Assert.NotNull(LumoraPref.GetKey<Dictionary<short, object>>(LumoraPrefKey.Skills, 42));
        Assert.Null(LumoraPref.GetKey<Dictionary<short, object>>(LumoraPrefKey.Skills, 4));
        Assert.Null(LumoraPref.GetKey<Dictionary<short, object>>(LumoraPrefKey.Skills));
        Assert.Equal("Skills-5", LumoraPref.Name(LumoraPrefKey.Skills, -5));
    }

    [Fact]
    public void New_key_gives_a_fresh_object_for_no_entry_or_a_null_entry()
    {
        using var env = new TestEnv();
        var s = LumoraPref.GetNewKey<Device.Settings>(LumoraPrefKey.Setting);
        Assert.Equal(0.5f, s.soundsSettings.music);
        // The text null is valid JSON that parses to no object. GetNewKey replaces it with an
        // empty list, while GetKey passes the null on.
        env.Store.SetString("QuestPreview7", "null");
        Assert.Empty(LumoraPref.GetNewKey<List<short>>(LumoraPrefKey.QuestPreview, 7));
        Assert.Null(LumoraPref.GetKey<List<short>>(LumoraPrefKey.QuestPreview, 7));
        // For a value type a missing entry gives the default, here 0, which a caller cannot tell
        // from a stored 0.
        Assert.Equal(0, LumoraPref.GetKey<int>(LumoraPrefKey.NotificationMail));
    }

    [Fact]
    public void Delete_removes_and_saves_in_one_call()
    {
        using var env = new TestEnv();
        LumoraPref.SetString(LumoraPrefKey.ProfileFacade, """{"id":1}""");
        LumoraPref.SetString(LumoraPrefKey.Pet, 3, """{"id":1}""");
        LumoraPref.Delete(LumoraPrefKey.ProfileFacade);
        Assert.Equal(1, env.Store.SaveCount);
        Assert.Null(LumoraPref.GetKey<object>(LumoraPrefKey.ProfileFacade));
        LumoraPref.Delete(LumoraPrefKey.Pet, 3);
        Assert.Equal(2, env.Store.SaveCount);
        Assert.False(env.Store.HasKey("Pet3"));
    }

    [Fact]
    public void A_value_that_does_not_parse_reaches_the_caller()
    {
        using var env = new TestEnv();
        // Cut-off JSON: the parser's exception must come through rather than be turned into null,
        // which would look like a missing entry.
        LumoraPref.SetString(LumoraPrefKey.Hashes, "[{");
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => LumoraPref.GetKey<List<object>>(LumoraPrefKey.Hashes));
    }
}
