using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// A car's damage kept in the preference store as JSON under "&lt;save name&gt;_DamageData": the
/// undamaged and damaged positions of every body mesh and wheel and which lights are broken.
/// A snapshot only fits a car whose meshes and wheels were installed in the same order and shape;
/// one that doesn't is refused whole.
/// </summary>
public static class Velk_DamageData
{
    public const string KeySuffix = "_DamageData";

    public static void SaveDamageRaw(Velk_CarController car, string saveName)
    {
        var damage = DamageOf(car);
        if (!damage) return;
        damage.damageData.Initialize(damage);
        Prefs.SetString(saveName + KeySuffix, Json.ToJson(damage.damageData));
        Log.Info("Damage Saved For " + damage.Transform.Root.Name);
    }

    /// <summary>
    /// The same, with the JSON written on a worker task. The worker gets its own copy of the damage,
    /// taken here, so a collision landing meanwhile can't change the data half way through the text.
    /// </summary>
    public static void SaveDamage(Velk_CarController car, string saveName)
    {
        var damage = DamageOf(car);
        if (!damage) return;
        var d = damage;
        var copy = new Velk_Damage.DamageData();
        copy.Initialize(d);
        copy.originalMeshData = Copy(copy.originalMeshData);
        copy.damagedMeshData = Copy(copy.damagedMeshData);
        copy.originalWheelData = Copy(copy.originalWheelData);
        copy.damagedWheelData = Copy(copy.damagedWheelData);
        string key = saveName + KeySuffix;
        WorkerTasks.Run(() => Json.ToJson(copy)).ContinueOnMainThread(task =>
        {
            if (!task.IsCompletedSuccessfully || task.Result.Length == 0) return;   // the writer logged why
            if (d) d.damageData = copy;
            Prefs.SetString(key, task.Result);
            Log.Info("Damage Saved For " + (d ? d.Transform.Root.Name : car.Name));
        });
    }

    public static void LoadDamageRaw(Velk_CarController car, string saveName)
    {
        var damage = DamageOf(car);
        if (!damage) return;
        var d = damage;
        if (!Read(car, saveName, out var data)) return;
        var shape = Shape.Of(d);
        if (!shape.Fits(data, out var why)) { RefuseMisfit(car, why); return; }
        d.ApplySnapshot(data);
        d.CheckDamageRaw();
        Log.Info("Damage data loaded on vehicle named: " + car.GameObject.Name);
    }

    /// <summary>
    /// The same, with the snapshot checked against the car on a worker task; it is put in place on the
    /// main thread, between the car's collisions and passes, never during one.
    /// </summary>
    public static void LoadDamage(Velk_CarController car, string saveName)
    {
        var damage = DamageOf(car);
        if (!damage) return;
        var d = damage;
        if (!Read(car, saveName, out var data)) return;
        var shape = Shape.Of(d);
        string name = car.GameObject.Name;
        WorkerTasks.Run(() => shape.Fits(data, out var why) ? "" : why).ContinueOnMainThread(task =>
        {
            if (!d || !task.IsCompletedSuccessfully) return;
            if (task.Result.Length > 0) { RefuseMisfit(car, task.Result); return; }
            d.ApplySnapshot(data);
            d.CheckDamage();
            Log.Info("Damage data loaded on vehicle named: " + name);
        });
    }

    private static Velk_Damage? DamageOf(Velk_CarController car)
    {
        var damage = car ? car.Damage : null;
        if (damage) return damage;
        Log.Error("Damage component couldn't found on the vehicle named: " + (car ? car.GameObject.Name : "(none)") + "!");
        return null;
    }

    private static bool Read(Velk_CarController car, string saveName, out Velk_Damage.DamageData data)
    {
        string text = Prefs.GetString(saveName + KeySuffix, "");
        if (text.Length > 0 && Json.TryFromJson<Velk_Damage.DamageData>(text, out var parsed) && parsed != null)
        {
            data = parsed;
            return true;
        }
        Log.Error("Damage data couldn't found on the vehicle named: " + car.GameObject.Name + "!");
        data = null!;
        return false;
    }

    private static void RefuseMisfit(Velk_CarController car, string why) =>
        Log.Error("Damage data for the vehicle named: " + car.GameObject.Name + " doesn't fit it (" + why + "); nothing was loaded.");

    private static Velk_Damage.OriginalMeshVerts[] Copy(Velk_Damage.OriginalMeshVerts[] source)
    {
        var copy = new Velk_Damage.OriginalMeshVerts[source.Length];
        for (int i = 0; i < source.Length; i++)
            copy[i] = new Velk_Damage.OriginalMeshVerts { meshVerts = (Vector3[])source[i].meshVerts.Clone() };
        return copy;
    }

    private static Velk_Damage.OriginalWheelPos[] Copy(Velk_Damage.OriginalWheelPos[] source)
    {
        var copy = new Velk_Damage.OriginalWheelPos[source.Length];
        for (int i = 0; i < source.Length; i++)
            copy[i] = new Velk_Damage.OriginalWheelPos { wheelPosition = source[i].wheelPosition, wheelRotation = source[i].wheelRotation };
        return copy;
    }

    /// <summary>
    /// What a snapshot must match, taken on the main thread: the car's own undamaged meshes (a snapshot
    /// of another car, or of this one before a model change, would tear it apart), its wheel count, and
    /// its damage cap, which no stored dent may exceed.
    /// </summary>
    private sealed class Shape
    {
        private const float Tolerance = 1e-3f;   // m: what a text round trip of a position may change
        private int[] _vertexCounts = Array.Empty<int>();
        private Vector3[][] _undamaged = Array.Empty<Vector3[]>();
        private float _maximumDamage;
        private int _wheels;

        public static Shape Of(Velk_Damage damage)
        {
            var meshes = damage.originalMeshData;
            var shape = new Shape
            {
                _vertexCounts = new int[meshes.Length],
                _undamaged = new Vector3[meshes.Length][],
                _wheels = damage.originalWheelData.Length,
                _maximumDamage = damage.maximumDamage,
            };
            for (int i = 0; i < meshes.Length; i++)
            {
                shape._vertexCounts[i] = meshes[i].meshVerts.Length;
                shape._undamaged[i] = (Vector3[])meshes[i].meshVerts.Clone();
            }
            return shape;
        }

        public bool Fits(Velk_Damage.DamageData data, out string why)
        {
            data.lightData ??= Array.Empty<bool>();
            if (!Meshes(data.originalMeshData, "undamaged", out why) || !Meshes(data.damagedMeshData, "damaged", out why)) return false;
            if (!Wheels(data.originalWheelData, "undamaged", out why) || !Wheels(data.damagedWheelData, "damaged", out why)) return false;
            float maxSq = (_maximumDamage + Tolerance) * (_maximumDamage + Tolerance);
            for (int k = 0; k < _undamaged.Length; k++)
            {
                var own = _undamaged[k];
                var stored = data.originalMeshData[k].meshVerts;
                var dented = data.damagedMeshData[k].meshVerts;
                for (int i = 0; i < own.Length; i++)
                {
                    if (Vector3.DistanceSquared(own[i], stored[i]) > Tolerance * Tolerance)
                    {
                        why = "undamaged mesh " + k + " is not this car's";
                        return false;
                    }
                    if (_maximumDamage > 0f && Vector3.DistanceSquared(dented[i], own[i]) > maxSq)
                    {
                        why = "mesh " + k + " has a dent deeper than the car's maximum damage of " + _maximumDamage + " m";
                        return false;
                    }
                }
            }
            why = "";
            return true;
        }

        private bool Meshes(Velk_Damage.OriginalMeshVerts[]? meshes, string which, out string why)
        {
            if (meshes == null || meshes.Length != _vertexCounts.Length)
            {
                why = (meshes == null ? 0 : meshes.Length) + " " + which + " meshes for its " + _vertexCounts.Length;
                return false;
            }
            for (int k = 0; k < meshes.Length; k++)
            {
                var verts = meshes[k]?.meshVerts;
                if (verts == null || verts.Length != _vertexCounts[k])
                {
                    why = which + " mesh " + k + " has " + (verts == null ? 0 : verts.Length) + " vertices for its " + _vertexCounts[k];
                    return false;
                }
                for (int i = 0; i < verts.Length; i++)
                    if (!Finite(verts[i])) { why = which + " mesh " + k + " has a vertex that is not a number"; return false; }
            }
            why = "";
            return true;
        }

        private bool Wheels(Velk_Damage.OriginalWheelPos[]? poses, string which, out string why)
        {
            if (poses == null || poses.Length != _wheels)
            {
                why = (poses == null ? 0 : poses.Length) + " " + which + " wheel poses for its " + _wheels + " wheels";
                return false;
            }
            for (int i = 0; i < poses.Length; i++)
            {
                var pose = poses[i];
                if (pose == null || !Finite(pose.wheelPosition)
                    || !float.IsFinite(pose.wheelRotation.X) || !float.IsFinite(pose.wheelRotation.Y)
                    || !float.IsFinite(pose.wheelRotation.Z) || !float.IsFinite(pose.wheelRotation.W))
                {
                    why = which + " wheel " + i + " has no usable pose";
                    return false;
                }
            }
            why = "";
            return true;
        }

        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }
}
