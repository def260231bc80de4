using Lumora.Engine;
using Lumora.Game;

namespace InGame;

/// <summary>A bone of a player model and the body role it plays.</summary>
public sealed class LegacyBones
{
    public Transform? Transform;
    public LumoraBodyBones Bones;
}
