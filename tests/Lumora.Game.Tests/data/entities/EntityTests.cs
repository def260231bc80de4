/*
 * Checks the account and server records against the JSON they exchange with the service and the
 * text they keep in the preference store. One class can have several shapes: Profile reads a full
 * answer, sends four sign-in keys and stores three others, while AssetBundle reads its hash under
 * one key and writes it under another. The tests therefore compare exact key lists, so that a new
 * member does not slip into a request or a stored entry. Stored records go through the current
 * scene, which the constructor sets up.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Preferences;
using Model;
using Newtonsoft.Json.Linq;
using Service;
using Xunit;

namespace Lumora.Game.Tests.Data.Entities;

public sealed class EntityTests : IDisposable
{
    private readonly MemoryPreferenceStore _store = new();
    private readonly Scene _scene = new();

    /// <summary>
    /// xUnit builds a new object for each test, so the store starts empty, but Profile.instance is
    /// static and has to be cleared by hand. The scene must be current before a record saves or
    /// loads.
    /// </summary>
    public EntityTests()
    {
        _scene.SetPreferences(_store);
        Scene.Current = _scene;
        Profile.instance = null;
    }

    public void Dispose() { }

    [Fact]
    public void The_stored_sign_in_record_round_trips_and_comes_back_as_saved()
    {
        var profile = new Profile { id = 42, uuid = "3f0c-uuid", loginType = LoginType.Google, email = "a@b.c", orvel = 9 };
        profile.Save();
        // The email and orvel set above are left out; Google is stored as its number, 2.
        Assert.Equal("{\"id\":42,\"uuid\":\"3f0c-uuid\",\"loginType\":2}", _store.GetString("ProfileFacade"));
        Assert.Equal(1, _store.SaveCount);

        var back = Profile.Get()!;
        // The stored 2 is not given back: a record from the store always reports Saved, which
        // tells it apart from a fresh sign-in.
        Assert.Equal((42, "3f0c-uuid", LoginType.Saved), (back.id, back.uuid, back.loginType));

        // Logout has two things to clear, the shared instance and the stored entry; if the entry
        // stayed, the next Get would sign the player in again.
        Profile.instance = back;
        Profile.Logout();
        Assert.Null(Profile.instance);
        Assert.False(_store.HasKey("ProfileFacade"));
        Assert.Null(Profile.Get());
    }

    [Theory]
    [InlineData("{\"id\":5}", 5)]
    [InlineData("{\"id\":5,\"loginType\":0}", 5)]
    public void A_stored_record_without_uuid_still_signs_in_as_saved(string stored, int id)
    {
        _store.SetString("ProfileFacade", stored);
        var p = Profile.Get()!;
        Assert.Equal((id, null, LoginType.Saved), (p.id, p.uuid, p.loginType));
    }

    [Fact]
    public void A_damaged_stored_record_means_no_saved_sign_in()
    {
        _store.SetString("ProfileFacade", "{not json");
        // Unreadable text is treated like a missing entry, so the caller gets null and no
        // exception.
        Assert.Null(Profile.Get());
    }

    [Fact]
    public void A_profile_request_body_holds_exactly_the_four_sign_in_keys()
    {
        var p = RestJson.Deserialize<Profile>("{\"_id\":3,\"uuid\":\"u-1\",\"orvel\":7,\"isPremium\":true,\"character_count\":4,\"social_media\":{\"fb\":\"x\"},\"characters\":[{\"id\":1,\"name\":\"A\"}]}")!;
        Assert.Equal((3, "u-1", 7, true, 4, "A"), (p.id, p.uuid, p.orvel, p.isPremium, p.character_count, p.characters![0].name));
        p.authCode = "secret-token";
        p.login_id = "77";
        var body = JObject.Parse(RestJson.Serialize(p));
        // The id, uuid, currency and characters read above must not travel back to the service.
        Assert.Equal(["email", "authCode", "login_id", "loginType"], body.Properties().Select(x => x.Name));
        // An empty email is sent as an explicit null; the key is not dropped.
        Assert.Equal(JTokenType.Null, body["email"]!.Type);
        // Log lines never carry the proof of sign-in or the account key.
        Assert.DoesNotContain("secret-token", p.ToString());
        Assert.DoesNotContain("u-1", p.ToString());
    }

    /// <summary>
    /// The rows go from an exact match, through the international entry for an unknown or missing
    /// country, to a list without either. A null expectation stands for the built-in address.
    /// </summary>
    [Theory]
    [InlineData("de", "{\"de\":\"https://de/api/\",\"international\":\"https://int/api/\"}", "https://de/api/")]
    [InlineData("fr", "{\"de\":\"https://de/api/\",\"international\":\"https://int/api/\"}", "https://int/api/")]
    [InlineData(null, "{\"international\":\"https://int/api/\"}", "https://int/api/")]
    [InlineData("fr", "{\"de\":\"https://de/api/\"}", null)]
    [InlineData("fr", "{}", null)]
    public void The_region_address_falls_back_to_international_then_to_the_built_in_one(string? country, string entries, string? expected)
    {
        var cache = new RegionServerCache { countryCode = country };
        foreach (var (code, url) in JObject.Parse(entries).Properties().Select(p => (p.Name, (string)p.Value!)))
            cache.regionServers[code] = new RegionServer { countryCode = code, url = url };
        Assert.Equal(expected ?? RegionServerCache.DefaultRegionUrl, cache.GetRegion());
    }

    [Fact]
    public void Only_the_chosen_country_of_the_region_cache_is_stored()
    {
        var cache = new RegionServerCache();
        cache.regionServers["de"] = new RegionServer { countryCode = "de", url = "https://de/api/" };
        cache.SetCountryCode("de");
        // The server addresses are left out, so after a restart they have to be supplied again.
        Assert.Equal("{\"countryCode\":\"de\"}", _store.GetString("Regions"));
        Assert.Equal(1, _store.SaveCount);
    }

    [Fact]
    public void Channels_are_read_by_integer_keys_with_event_flag_and_wide_ports()
    {
        // The key "isPk" fills isEvent, and port 40000 would not fit a signed 16-bit number, whose
        // limit is 32767. A negative dictionary key is valid too.
        var map = RestJson.Deserialize<Dictionary<int, Channel>>(
            "{\"1\":{\"id\":1,\"ip\":\"10.0.0.1\",\"isPk\":true,\"index\":1,\"currentOnline\":12,\"port\":40000},\"-7\":{\"id\":2,\"index\":255}}")!;
        Assert.Equal([1, -7], map.Keys);
        Assert.True(map[1].isEvent);
        Assert.Equal(40000, map[1].port);
        Assert.Equal((byte)255, map[-7].index);
        // A key that is no integer fails the whole read instead of being skipped.
        Assert.Throws<Newtonsoft.Json.JsonSerializationException>(() => RestJson.Deserialize<Dictionary<int, Channel>>("{\"one\":{}}"));
    }

    /// <summary>
    /// The values sit on both sides of each limit: yellow starts at exactly 500 and red at exactly
    /// 2000.
    /// </summary>
    [Theory]
    [InlineData(0, "green")]
    [InlineData(499, "green")]
    [InlineData(500, "yellow")]
    [InlineData(1999, "yellow")]
    [InlineData(2000, "red")]
    public void Channel_load_colours(short online, string colour)
    {
        var expected = colour switch
        {
            "green" => new Vector4(0f, 1f, 0f, 1f),
            "yellow" => new Vector4(1f, 0.92156863f, 0.015686275f, 1f),
            _ => new Vector4(1f, 0f, 0f, 1f),
        };
        Assert.Equal(expected, new Channel { currentOnline = online }.GetStatusColor());
    }

    [Fact]
    public void A_server_url_joins_its_parts_with_nothing_between()
    {
        // The protocol is given bare; url adds the separators, the port and the closing "/api/".
        Assert.Equal("http://127.0.0.1:8080/api/", new Server { protocol = "http", ip = "127.0.0.1", port = 8080 }.url);
    }

    [Fact]
    public void Bundles_read_the_hash_key_and_are_stored_without_id()
    {
        var list = RestJson.Deserialize<List<AssetBundle>>("[{\"id\":4,\"name\":\"maps\",\"size\":12,\"hash\":\"00ff\",\"buildTarget\":24}]")!;
        var b = list[0];
        // The hash text is read as hexadecimal, so 00ff is 255, and build target 24 reads as
        // StandaloneLinux64.
        Assert.Equal(("00ff", (UInt128)255, Device.BuildTarget.StandaloneLinux64), (b.hashStrScriptable, b.hash, b.buildTarget));
        b.path = "https://cdn/maps";
        b.scheme = "https";
        var stored = JArray.Parse(RestJson.Serialize(list));
        // The hash is written as hashStrScriptable although it arrived as "hash", so reading has
        // to accept both keys. The id is dropped.
        Assert.Equal(["name", "size", "hashStrScriptable", "buildTarget", "path", "scheme"], ((JObject)stored[0]).Properties().Select(p => p.Name));
        var back = RestJson.Deserialize<List<AssetBundle>>(stored.ToString())![0];
        Assert.Equal((b.name, b.size, b.hash, b.path), (back.name, back.size, back.hash, back.path));
        // Text that is not hexadecimal gives zero rather than an exception.
        Assert.Equal(UInt128.Zero, new AssetBundle { hashStrScriptable = "xyz" }.hash);
    }

    /// <summary>
    /// The payload may be plain text, an object, missing, a list, or an object with a wrong id.
    /// Only the proper object yields values; the others give a null type and id 0.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"tx-1\",\"amount\":5,\"paymentType\":3,\"payload\":\"gift\"}", "tx-1", null, 0)]
    [InlineData("{\"_id\":\"tx-2\",\"payload\":{\"type\":\"coin\",\"id\":9}}", "tx-2", "coin", 9)]
    [InlineData("{\"id\":\"tx-3\"}", "tx-3", null, 0)]
    [InlineData("{\"id\":\"tx-4\",\"payload\":[1]}", "tx-4", null, 0)]
    [InlineData("{\"id\":\"tx-5\",\"payload\":{\"id\":\"not a number\"}}", "tx-5", null, 0)]
    public void Transactions_have_text_ids_and_read_their_payload(string json, string id, string? type, int payloadId)
    {
        var t = RestJson.Deserialize<CoinTransaction>(json)!;
        Assert.Equal(id, t.id);
        // The payload is decoded on this call, and an unusable one comes back as an empty object,
        // never as null in these cases.
        var p = t.getPayload();
        Assert.Equal((type, payloadId), (p.type, p.id));
    }

    [Fact]
    public void Entity_ids_come_from_id_or_underscore_id()
    {
        Assert.Equal(8, RestJson.Deserialize<Server>("{\"_id\":8}")!.id);
        Assert.Equal(9, RestJson.Deserialize<Server>("{\"id\":9}")!.id);
        Assert.Equal(0, RestJson.Deserialize<Server>("{}")!.port);
    }
}
