using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>A number field with plus and minus, clamped to [min, max], reporting every value it holds.</summary>
public partial class InputNumberField : Component
{
    public InputField? inputField;
    public Button? add;
    public Button? minus;
    public int min;
    public int max;
    private Action<int>? _action;
    private bool _wired;
    private int _depth;

    public Action<int>? action
    {
        get => _action;
        set
        {
            _action = value;
            // Becoming visible resets, so the new callback at once receives min.
            if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        }
    }

    /// <summary>The number shown; an empty field is refilled with min first. Text that is no 32-bit integer reads as min.</summary>
    public int value
    {
        get
        {
            if (inputField == null) return min;
            if (inputField.Text.Length == 0) inputField.Text = Format(min);
            var digits = inputField.Text.Replace(",", "", StringComparison.Ordinal);
            return int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : min;
        }
    }

    // Enabling comes before the first start, so wiring and the reset both happen here.
    protected override void OnEnable()
    {
        Wire();
        Reset();
    }

    internal void Wire()
    {
        if (_wired) return;
        _wired = true;
        inputField?.OnValueChanged.AddListener(_ => Compute());
        add?.OnClick.AddListener(() => SetField(Step(value, 1)));
        minus?.OnClick.AddListener(() => SetField(Step(value, -1)));
    }

    private static int Step(int v, int by) => by > 0 ? (v == int.MaxValue ? v : v + 1) : (v == int.MinValue ? v : v - 1);

    public void Reset()
    {
        SetField(min);
        _action?.Invoke(min);
    }

    public void Compute()
    {
        // With min above max the two clamps would undo each other for ever; max wins, the bound
        // the embedding screens read as "at most what you have".
        int lo = Math.Min(min, max);
        if (_depth > 2) return;
        _depth++;
        try
        {
            int v = value;
            _action?.Invoke(v);
            if (v > max)
            {
                SetField(max);
                _action?.Invoke(value);
            }
            else if (v < lo) SetField(lo);
        }
        finally { _depth--; }
    }

    private void SetField(int v)
    {
        if (inputField != null) inputField.Text = Format(v);
    }

    private static string Format(int v) => v.ToString(CultureInfo.InvariantCulture);
}
