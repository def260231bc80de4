using Lumora.Engine;

namespace UI;

/// <summary>The sign-in screen.</summary>
public partial class Login : Component
{
}
