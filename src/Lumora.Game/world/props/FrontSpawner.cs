/*
 * Moves its object forward each frame and drops a crater whenever it has gone far enough from the
 * last drop point, until the spawn time runs out. StartAgain puts the object back at the pivot and
 * resets the run's timers and speed; Update calls it at each repeat interval.
 */
using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Runs forward from a pivot and leaves craters behind at intervals, restarting every so often.</summary>
public class FrontSpawner : Component
{
    public Transform? pivot;
    public float speed = 15f, drug = 1f, repeatingTime = 1f, spawnRate = 1f, spawnDuration = 1f, positionOffset;
    public ITemplate? craterPrefab;
    public bool changeScale;
    /// <summary>How long a crater stays; its effect's length.</summary>
    public float craterLife = 2f;
    public float randomTimer, startSpeed, spawnDur;
    public Vector3 stepPosition;
    private float _restart;
    /// <summary>
    /// The fixed seed gives each instance the same sequence of offsets.
    /// </summary>
    private readonly Random _random = new(1);

    public int Spawned { get; private set; }

    protected override void Start()
    {
        startSpeed = speed;
        stepPosition = pivot?.Position ?? Transform.Position;
        spawnDur = spawnDuration;
        StartAgain();
    }

    public void StartAgain()
    {
        startSpeed = speed;
        var at = pivot?.Position ?? Transform.Position;
        Transform.Position = at;
        stepPosition = at;
        randomTimer = 0f;
        spawnDur = spawnDuration;
        _restart = 0f;
    }

    protected override void Update()
    {
        float dt = Scene.Clock.DeltaTime;
        _restart += dt;
        // A repeatingTime of zero or less means a single run.
        if (repeatingTime > 0f && _restart >= repeatingTime) StartAgain();
        spawnDur -= dt;
        randomTimer += 2f * dt;
        // Applied once per frame: 1 keeps the speed, 0.9 leaves 0.81 of it after two frames.
        startSpeed *= drug;
        Transform.Position += Transform.Forward * startSpeed * dt;
        if (Vector3.Distance(Transform.Position, stepPosition) <= spawnRate || spawnDur <= 0f) return;
        if (craterPrefab != null)
        {
            // The scatter widens as the run goes on: randomTimer gains 2 per second, so after half
            // a second the offset lies within one positionOffset either way.
            float ox = ((float)_random.NextDouble() * 2f - 1f) * positionOffset * randomTimer;
            float oz = ((float)_random.NextDouble() * 2f - 1f) * positionOffset * randomTimer;
            var crater = craterPrefab.Instantiate(null);
            crater.Transform.Position = Transform.Position + new Vector3(ox, 0f, oz);
            if (changeScale) crater.Transform.LocalScale += new Vector3(randomTimer);
            StartRoutine(DestroyLater(crater, craterLife));
            Spawned++;
        }
        stepPosition = Transform.Position;
    }

    private static System.Collections.IEnumerator DestroyLater(SceneObject o, float seconds)
    {
        yield return new WaitSeconds(seconds);
        Destroy(o);
    }
}
