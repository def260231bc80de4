using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Turns a train of gears: neighbours in opposite directions, each slower the more teeth it has.</summary>
public class GearManagement : Component
{
    public readonly List<Gear> gears = new();
    public float speed = 30f;

    protected override void Start()
    {
        for (int i = 0; i < gears.Count; i++)
        {
            var g = gears[i];
            if (g == null) continue;
            float s = speed / Math.Max(1, g.teethCount);
            g.rotation = new Vector3(0f, i % 2 == 1 ? s : -s, 0f);
        }
    }

    protected override void Update()
    {
        float dt = Scene.Clock.DeltaTime;
        foreach (var g in gears)
            if (g != null && g.IsAlive) g.Turn(dt);
    }
}
