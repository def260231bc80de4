/*
 * Turns a map's zone records into child objects, each with a MapBuff set up from its record and
 * kept in zones.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Game;

namespace InGame;

/// <summary>The buff zones of a map instance: one trigger box per zone record.</summary>
public class MapBuffManager : Component
{
    public readonly List<MapBuff> zones = new();

    public void Init(IReadOnlyList<BuffMap?>? records)
    {
        if (records == null) return;
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            // A null record still uses up its index, so the number in a zone's name stays its
            // place in records.
            if (record == null) continue;
            var o = new SceneObject(Scene, "BuffZone " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
            o.Transform.LocalPosition = record.position;
            // Record angles are in degrees, Y as yaw, X as pitch, Z as roll: 90 becomes about
            // 1.571 radians.
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(
                record.rotation.Y * MathF.PI / 180f, record.rotation.X * MathF.PI / 180f, record.rotation.Z * MathF.PI / 180f);
            var zone = o.AddComponent<MapBuff>();
            zone.Init(record);
            zones.Add(zone);
        }
    }
}
