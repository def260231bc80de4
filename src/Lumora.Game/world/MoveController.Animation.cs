namespace InGame;

public partial class MoveController
{
    /// <summary>The attack clip the local player plays next; each finished attack moves it on.</summary>
    public byte attack_index;

    /// <summary>Real time before which the local player does not start another attack.</summary>
    public double attackTime;
}
