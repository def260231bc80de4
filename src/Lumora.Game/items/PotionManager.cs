using Lumora.Engine;

namespace InGame;

public class PotionManager : Component
{
    public MoveController? character { get; set; }
}
