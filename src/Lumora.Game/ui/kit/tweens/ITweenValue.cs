namespace UI.LumoraUI.Tweens;

/// <summary>One animated value, played by <see cref="TweenRunner{T}"/>.</summary>
public interface ITweenValue
{
    void TweenValue(float percentage);
    bool ignoreTimeScale { get; }
    float duration { get; }
    bool ValidTarget();
    void Finished();
}
