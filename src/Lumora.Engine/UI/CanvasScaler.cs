using System.Numerics;

namespace Lumora.Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales an overlay canvas so that a screen of the reference resolution shows it at scale 1.</summary>
public sealed class CanvasScaler : Component
{
    private ScaleMode _mode = ScaleMode.ConstantPixelSize;
    private Vector2 _reference = new(800, 600);
    private float _match;
    private float _scaleFactor = 1f;

    public ScaleMode UiScaleMode { get => _mode; set { _mode = value; UiInvalidation.Draw(this); } }
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; UiInvalidation.Draw(this); } }
    /// <summary>0: match the width; 1: match the height; between: a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); UiInvalidation.Draw(this); } }
    /// <summary>Scale of the constant pixel size mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; UiInvalidation.Draw(this); } }

    public float ComputeScale(Vector2 screen)
    {
        if (_mode == ScaleMode.ConstantPixelSize || _reference.X <= 0 || _reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return _scaleFactor > 0 ? _scaleFactor : 1f;
        float lw = MathF.Log2(screen.X / _reference.X);
        float lh = MathF.Log2(screen.Y / _reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _match);
    }

    protected internal override void OnEnable() => UiInvalidation.Draw(this);
    protected internal override void OnDisable() => UiInvalidation.Draw(this);
}
