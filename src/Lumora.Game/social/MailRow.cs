using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game;

/// <summary>One listed mail: its title, message, expiry, reward and state, and the button that selects it.</summary>
public sealed class MailRow : Component
{
    public Model.Mail? mail;
    /// <summary>An account mail instead (exactly one of the two is set).</summary>
    public Model.ProfileMail? pmail;
    public Text? title, description, expiration, reward, state;
    public Button? select;
    public Image? face;
}
