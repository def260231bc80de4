/*
 * Checks GoogleLogin.CheckAddress, which returns null for an acceptable address and otherwise the
 * constant that says why it is refused.
 */
using UI;
using Xunit;

namespace Lumora.Game.Tests.Frontend;

public class SignInAddressTests
{
    /// <summary>
    /// Outer spaces are ignored but inner ones are refused. Exactly one "@" with text on both sides
    /// is needed, while the part after it may lack a dot.
    /// </summary>
    [Theory]
    [InlineData("", GoogleLogin.EmptyAddress)]
    [InlineData("   ", GoogleLogin.EmptyAddress)]
    [InlineData("desk", GoogleLogin.MalformedAddress)]
    [InlineData("@example.com", GoogleLogin.MalformedAddress)]
    [InlineData("desk@", GoogleLogin.MalformedAddress)]
    [InlineData("a@b@example.com", GoogleLogin.MalformedAddress)]
    [InlineData("de sk@example.com", GoogleLogin.MalformedAddress)]
    [InlineData(" desk@example.com ", null)]
    [InlineData("desk@localhost", null)]
    public void Addresses_are_checked_for_their_shape(string typed, string? why) => Assert.Equal(why, GoogleLogin.CheckAddress(typed));

    [Fact]
    public void An_address_longer_than_mail_allows_is_refused()
    {
        // "a@" adds two characters and lands exactly on the limit; "ab@" is one over.
        var host = new string('h', GoogleLogin.MaxAddressLength - 2);
        Assert.Null(GoogleLogin.CheckAddress("a@" + host));
        Assert.Equal(GoogleLogin.LongAddress, GoogleLogin.CheckAddress("ab@" + host));
    }
}
