using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>The premium-currency balance label: thousands separated, no decimals, the same in every locale.</summary>
public class OrvelManager : Component
{
    public Text? text;
    /// <summary>The signed-in profile's balance; none before sign-in, which leaves the label as it is.</summary>
    public Func<long?>? balance;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (text == null || balance?.Invoke() is not { } value) return;
        text.Value = Format(value);
    }

    public static string Format(long value) => value.ToString("#,##0", CultureInfo.InvariantCulture);
}
