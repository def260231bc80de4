using Model;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>What a mail's button offers: a claim only for an unclaimed, unexpired mail with a reward.</summary>
public sealed class MailButtonTests
{
    private readonly Lumora.Engine.Scene _scene = Lumora.Tests.TestScene.Enter();

    [Theory]
    [InlineData(1, false, 0, false, MailButtonState.Claim)]
    [InlineData(2, false, 0, false, MailButtonState.Read)]    // a template without a reward
    [InlineData(1, true, 0, false, MailButtonState.Claimed)]
    [InlineData(1, false, -1, false, MailButtonState.Expired)]
    [InlineData(1, false, 0, true, MailButtonState.Waiting)]  // sent, the server has not answered
    [InlineData(1, true, -1, true, MailButtonState.Claimed)]
    public void Button_states(short description, bool claimed, int expiresInDays, bool waiting, MailButtonState want)
    {
        Database.Set(Database.Read("""
            {"mailDescription":[{"id":1,"message":"A gift","reward":{"gold":100,"equipments":[]}},{"id":2,"message":"News","reward":null}]}
            """));
        var now = new DateTime(2026, 6, 9, 12, 0, 0);
        var mail = new Mail { id = 5, mailDescription_id = description, isClaimed = claimed, expiration = expiresInDays < 0 ? now.AddDays(expiresInDays) : now.AddDays(3) };
        Assert.Equal(want, MailboxManager.ButtonState(mail, now, waiting));
    }
}
