using Lumora.Engine;

namespace InGame;

/// <summary>Marks an object that outlives scene changes; scenes here are built once, so it only records the wish.</summary>
public class MainScene : Component
{
    public bool keep { get; private set; }

    protected override void Start() => keep = true;
}
