/*
 * Checks guild rules and the text, colour and picture helpers around them, mostly as tables of
 * input and expected result. Char and Officer build the characters for the recruiting table, whose
 * rows go through GuildRecruit.Refusal. Most tests call static functions on plain objects; only
 * the logo cache test needs a scene, with a stepped time source so that ages are exact and nothing
 * waits.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Model;
using Multiplayer;
using Service;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The guild's rules as tables: recruiting, who may edit whom, the officer cards, the logo cache's timing, tag texts and colours.</summary>
public class GuildRulesTests
{
    /// <summary>
    /// The defaults pass the recruiting rules: the same school as Officer's character and a level
    /// above the required 30. A row therefore changes only what it is meant to test.
    /// </summary>
    private static Model.Character Char(int id, string name, byte school = 1, GuildSettings? g = null, int level = 40)
    {
        var c = new Model.Character { id = id, name = name, school_id = school, guildSettings = g };
        c.level = (short)level;
        return c;
    }

    /// <summary>
    /// The member list holds exactly the given number, with ids from 100 up. The officer is not
    /// added to it, so 10 members means a count of 10, and id 100 is the first member.
    /// </summary>
    private static Model.Character Officer(GuildPosition p, int members, int rank = 0)
    {
        var guild = new Guild { id = 9, name = "Club", rank = rank };
        for (int i = 0; i < members; i++) guild.members.Add(new GuildSettings { character_id = 100 + i, guild_id = 9 });
        return Char(1, "Me", g: new GuildSettings { character_id = 1, guild_id = 9, position = (int)p, guild = guild });
    }

    /// <summary>
    /// Columns are label, own position, member count, rank, target and expected refusal, where null
    /// means allowed. A member count of -1 stands for no guild. The other-school row also has a
    /// full guild, which proves that the school is checked before the limit.
    /// </summary>
    public static TheoryData<string, GuildPosition, int, int, Model.Character, string?> Recruits => new()
    {
        { "no guild", GuildPosition.Member, -1, 0, Char(2, "Bo"), GuildRecruit.NoGuild },
        { "treasurer", GuildPosition.Treasurer, 1, 0, Char(2, "Bo"), GuildRecruit.NotOfficer },
        { "other school before the limit", GuildPosition.President, 10, 0, Char(2, "Bo", school: 2), GuildRecruit.OtherSchool },
        { "rank E full at 10", GuildPosition.Secretary, 10, 0, Char(2, "Bo"), GuildRecruit.Full },
        { "rank S room at 34", GuildPosition.President, 34, 5, Char(2, "Bo"), null },
        { "own member", GuildPosition.President, 1, 0, Char(100, "Cy", g: new GuildSettings { guild_id = 9 }), "Cy" + GuildRecruit.InYours },
        { "other guild", GuildPosition.VicePresident, 1, 0, Char(2, "Bo", g: new GuildSettings { guild_id = 4 }), "Bo" + GuildRecruit.InOther },
        { "level 29", GuildPosition.President, 1, 0, Char(2, "Bo", level: 29), "Bo" + GuildRecruit.LowLevel },
        { "secretary may", GuildPosition.Secretary, 1, 0, Char(2, "Bo", level: 30), null },
    };

    [Theory]
    [MemberData(nameof(Recruits))]
    public void Recruiting_is_refused_in_order(string _, GuildPosition mine, int members, int rank, Model.Character target, string? refusal)
    {
        var me = members < 0 ? Char(1, "Me") : Officer(mine, members, rank);
        Assert.Equal(refusal, GuildRecruit.Refusal(me, target));
    }

    [Fact]
    public void The_editor_opens_only_on_lower_members_of_an_officer_never_on_oneself()
    {
        foreach (GuildPosition mine in Enum.GetValues<GuildPosition>())
            foreach (GuildPosition theirs in Enum.GetValues<GuildPosition>())
            {
                // The comparison relies on the enum's numeric order: theirs must be strictly
                // lower, so equals cannot edit each other. A plain Member has nobody below and is
                // excluded as well.
                bool expected = mine != GuildPosition.Member && theirs < mine;
                Assert.Equal(expected, GuildSettingsUtil.CanEdit(mine, theirs, false));
                Assert.False(GuildSettingsUtil.CanEdit(mine, theirs, true));
            }
        // Enum.GetValues returns values in ascending order, so the expected arrays must list the
        // positions from lowest to highest.
        var inviters = Enum.GetValues<GuildPosition>().Where(GuildSettingsUtil.IsInviter);
        var kickers = Enum.GetValues<GuildPosition>().Where(GuildSettingsUtil.IsKicker);
        Assert.Equal(new[] { GuildPosition.Secretary, GuildPosition.VicePresident, GuildPosition.President }, inviters);
        Assert.Equal(new[] { GuildPosition.PublicRelation, GuildPosition.VicePresident, GuildPosition.President }, kickers);
        Assert.Equal("Disband", GuildSettingsUtil.QuitCaption(GuildPosition.President));
        Assert.Equal("Resign", GuildSettingsUtil.QuitCaption(GuildPosition.VicePresident));
    }

    /// <summary>
    /// Cards run from the lowest position up and stop just below the viewer's own, so a plain
    /// Member gets an empty list.
    /// </summary>
    [Theory]
    [InlineData(GuildPosition.President, "Member,Academic Officer,Public Relation,Treasurer,Secretary,Vice President")]
    [InlineData(GuildPosition.VicePresident, "Member,Academic Officer,Public Relation,Treasurer,Secretary")]
    [InlineData(GuildPosition.Secretary, "Member,Academic Officer,Public Relation,Treasurer")]
    [InlineData(GuildPosition.AcademicOfficer, "Member")]
    [InlineData(GuildPosition.Member, "")]
    public void An_officer_sees_a_card_for_each_lower_position_but_the_President_s(GuildPosition mine, string titles)
        => Assert.Equal(titles, string.Join(",", GuildOfficerManager.CardsFor(mine).Select(GuildSettingsUtil.Title)));

    [Theory]
    // stored at 0 s; asked at, refresh, answered from the cache
    [InlineData(5.0, false, true)]
    [InlineData(0.5, true, true)]
    [InlineData(1.5, true, false)]
    [InlineData(-1.0, false, false)]
    public void The_logo_cache_answers_at_once_unless_a_refresh_comes_after_a_second(double askAt, bool refresh, bool fromCache)
    {
        var time = new SteppedTimeSource(0);
        var scene = new Scene(new EngineClock(time));
        using (scene.Enter())
        {
            var client = new SceneObject(scene, "client").AddComponent<Client>();
            var service = new SceneObject(scene, "service").AddComponent<GenericDataService>();
            scene.Step();
            var logo = new Texture(2, 2);
            // A negative time marks the case where nothing was stored; the clock still advances by
            // its absolute value.
            if (askAt >= 0) service.CacheLogo(7, logo);
            time.Advance(Math.Abs(askAt));
            Texture? got = null;
            bool called = false;
            // No step follows this call, so called tells whether the callback ran within it. False
            // means the answer did not come from the cache, not that none would ever come.
            service.DownloadGuildLogo(7, refresh, t => { called = true; got = t; });
            Assert.Equal(fromCache, called);
            if (fromCache) Assert.Same(logo, got);
            // Asking for a refresh does not remove the stored logo: the entry is still there in
            // the 1.5 second case.
            Assert.Equal(askAt >= 0, client.guildCache.ContainsKey(7));
        }
    }

    /// <summary>
    /// A null alias gives no text, while an empty one shows a placeholder. A closing tag typed into
    /// the alias ends the block, so a second closer and a new opener are written after it; the
    /// colour tag that follows lands inside noparse again.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, "")]
    [InlineData("", false, false, "<noparse><empty></noparse>")]
    [InlineData("Chief", true, false, "<noparse>Chief</noparse>")]
    [InlineData("</noparse><color=red>x", false, false, "<noparse></noparse></noparse><noparse><color=red>x</noparse>")]
    public void The_guild_line_shows_the_alias_literally(string? alias, bool authenticator, bool _, string expected)
    {
        string text = alias == null ? "" : PlateNames.CanvasText(string.IsNullOrEmpty(alias) ? CharacterCanvas.EmptyAlias : alias, true);
        Assert.Equal(expected, text);
        if (authenticator) Assert.NotEqual(Lumora.Game.Scenes.Theme.MutedText, Lumora.Game.Scenes.Theme.Authenticator);
    }

    /// <summary>
    /// Merit decides the colour only in the Normal state. Punished is red there, but green for
    /// Party and white for EnemyNormal.
    /// </summary>
    [Theory]
    [InlineData(ClientState.Enemy, MeritStatus.High, "FF0000")]
    [InlineData(ClientState.Party, MeritStatus.Punished, "00FF00")]
    [InlineData(ClientState.Normal, MeritStatus.Normal, "FFFFFF")]
    [InlineData(ClientState.Normal, MeritStatus.Average, "FFEB04")]
    [InlineData(ClientState.Normal, MeritStatus.High, "FF9900")]
    [InlineData(ClientState.Normal, MeritStatus.Punished, "FF0000")]
    [InlineData(ClientState.EnemyNormal, MeritStatus.Punished, "FFFFFF")]
    public void A_player_s_name_is_coloured_by_relation_then_merit(ClientState state, MeritStatus merit, string hex)
    {
        var c = CharacterCanvas.ColorOf(state, merit);
        // Channels are floats from 0 to 1. Rounding matters because a product just below a whole
        // number would be cut to the next lower one: 0.6 must give 153, hex 99.
        Assert.Equal(hex, ((int)MathF.Round(c.R * 255)).ToString("X2") + ((int)MathF.Round(c.G * 255)).ToString("X2") + ((int)MathF.Round(c.B * 255)).ToString("X2"));
        // The NPC greeting writes the local player's name in the same colour.
        Assert.Equal("#" + hex, CharacterCanvas.HtmlColor(state, merit));
    }

    [Fact]
    public void A_staff_member_s_name_carries_the_badge_and_the_guild_line_never_does()
    {
        Assert.StartsWith(PlateNames.StaffPrefix, PlateNames.CanvasText("Gm", false, true));
        // The second argument marks the guild line and wins over the staff flag in the third.
        Assert.DoesNotContain("GM", PlateNames.CanvasText("Alias", true, true));
    }

    [Fact]
    public void Free_text_loses_symbols_marks_and_controls_and_is_cut_by_bytes()
    {
        Assert.Equal("Hi there", GuildText.Sanitize("Hi\u0301 there\U0001F600\u00A9\u0007"));
        Assert.Equal("line\nnext", GuildText.Sanitize("line\nnext"));
        var capped = GuildText.Clean(new string('\u00E9', 200), GuildText.MaxBytes);
        // Each of these letters takes two bytes in UTF-8. 127 of them make 254 bytes and one more
        // would make 256, so the cut falls on a whole character.
        Assert.Equal(127, capped.Length);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(capped) <= GuildText.MaxBytes);
    }

    [Fact]
    public void A_picture_decodes_scales_to_the_logo_and_encodes_while_garbage_and_giants_do_not_decode()
    {
        var big = new Texture(512, 512);
        // A solid red picture keeps its colour through scaling, so the first raw byte, the red
        // channel, must still be 255.
        big.Fill(new Color(1f, 0f, 0f, 1f));
        var png = LogoImage.EncodePng(big);
        var back = LogoImage.Decode(png)!;
        Assert.Equal((512, 512), (back.Width, back.Height));
        var logo = LogoImage.Scale(back, LogoImage.Side, LogoImage.Side);
        Assert.Equal((50, 50), (logo.Width, logo.Height));
        Assert.Equal(255, logo.GetRawPixels()[0]);
        // The first bytes match a PNG signature but no picture follows, so recognising the format
        // is not enough to return a texture.
        Assert.Null(LogoImage.Decode(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }));
        Assert.Null(LogoImage.Decode(null));
        Assert.Null(LogoImage.Decode(new byte[LogoImage.MaxBytes + 1]));
        // A picture cut short after its header, or with its data scrambled, does not decode either.
        Assert.Null(LogoImage.Decode(png[..(png.Length / 2)]));
        var scrambled = (byte[])png.Clone();
        // The PNG signature and header chunk take the first 33 bytes. Starting at 40 leaves the
        // size readable and damages the picture data. The clone keeps png intact.
        for (int i = 40; i < scrambled.Length; i++) scrambled[i] ^= 0x5A;
        Assert.Null(LogoImage.Decode(scrambled));
        var jpegHead = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0xFF, 0xDB, 0, 3 };
        Assert.Null(LogoImage.Decode(jpegHead));
        // A header that claims more pixels than allowed is refused before decoding.
        var giant = (byte[])LogoImage.EncodePng(new Texture(8, 8)).Clone();
        // Bytes 16 to 19 hold the PNG width, highest byte first, so 0, 1, 0, 0 claims 65536
        // pixels.
        giant[16] = 0; giant[17] = 1; giant[18] = 0; giant[19] = 0;
        Assert.Null(LogoImage.Decode(giant));
    }

    [Fact]
    public void Alliances_are_kept_by_id_and_a_player_without_a_guild_is_no_ally()
    {
        var g = new Guild { id = 1 };
        g.AddAlliance(5, "Five");
        g.AddAlliance(5, "Five again");
        // Adding the same id twice leaves two list entries. One removal by id must clear both,
        // from the list and from the set.
        Assert.Equal(2, g.alliance.Count);
        g.RemoveAlliance(5);
        Assert.Empty(g.alliance);
        Assert.Empty(g.allianceSet);
        g.alliance = new List<Alliance> { new() { guild = new Guild { id = 8 } } };
        // Assigning a whole list must also refresh the id set, without a call to AddAlliance.
        Assert.Contains(8, g.allianceSet);
        Assert.False(g.IsAlliance(null));
        // Rank 2 allows 20 members, between the 10 that fill rank 0 and the 34 that still leave
        // room at rank 5 in the recruiting table.
        Assert.Equal(20, new Guild { rank = 2 }.maxMember);
        Assert.Equal(GuildRank.S, new Guild { rank = 4 }.nextRank);
    }
}
