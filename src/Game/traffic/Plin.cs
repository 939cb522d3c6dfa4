using System.Numerics;
using Engine;

namespace Game.Traffic;

/// <summary>Static helpers of the traffic subsystem.</summary>
public static class Plin
{
    /// <summary>The point of the line through <paramref name="linePoint"/> along <paramref name="lineDirection"/> nearest to <paramref name="point"/>;
    /// a direction of length 1e-5 or less gives <paramref name="linePoint"/> itself.</summary>
    public static Vector3 NearestPointOnLine(Vector3 linePoint, Vector3 lineDirection, Vector3 point)
    {
        float length = lineDirection.Length();
        var direction = length > 1e-5f ? lineDirection / length : Vector3.Zero;
        return linePoint + direction * Vector3.Dot(point - linePoint, direction);
    }

    /// <summary>Whether the lane lets a vehicle of the kind on; no lane, or a kind outside the list, says no.</summary>
    public static bool EqualVehicleType(Plin_VehicleTypes.VehicleType vehicleType, Plin_Lane? lane)
    {
        if (!lane) return false;
        return vehicleType switch
        {
            Plin_VehicleTypes.VehicleType.Light => lane.supportedLight,
            Plin_VehicleTypes.VehicleType.Medium => lane.supportedMedium,
            Plin_VehicleTypes.VehicleType.Heavy => lane.supportedHeavy,
            Plin_VehicleTypes.VehicleType.Sedan => lane.supportedSedan,
            Plin_VehicleTypes.VehicleType.Taxi => lane.supportedTaxi,
            Plin_VehicleTypes.VehicleType.Bus => lane.supportedBus,
            Plin_VehicleTypes.VehicleType.Exotic => lane.supportedExotic,
            Plin_VehicleTypes.VehicleType.Van => lane.supportedVan,
            Plin_VehicleTypes.VehicleType.Police => lane.supportedPolice,
            _ => false,
        };
    }

    /// <summary>
    /// A new audio source on its own object under the car's "All Audio Sources" child (made when
    /// missing), at the car's pose plus <paramref name="localPosition"/>. Distances in metres; both 0 make it 2D.
    /// </summary>
    public static AudioSource NewAudioSource(GameObject go, Vector3 localPosition, string name, float minDistance, float maxDistance,
        float volume, AudioClip? clip, bool loop, bool playNow)
    {
        var sourceObject = new GameObject(name);
        var container = go.Transform.Find("All Audio Sources");
        if (!container) container = new GameObject("All Audio Sources", go.Transform).Transform;
        sourceObject.Transform.SetParent(container, false);
        sourceObject.Transform.SetPositionAndRotation(go.Transform.Position, go.Transform.Rotation);
        sourceObject.Transform.LocalPosition = localPosition;

        var source = sourceObject.AddComponent<AudioSource>();
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        source.Clip = clip;
        source.Loop = loop;
        source.DopplerLevel = 0f;
        source.IgnoreListenerPause = false;
        source.IgnoreListenerVolume = false;
        source.SpatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;
        source.PlayOnAwake = playNow;
        if (playNow) source.Play();
        return source;
    }

    /// <summary>Copies the scene spawner's night flag into every car of its pool.</summary>
    public static void CheckHeadlights()
    {
        var spawner = Plin_Singleton<Plin_SceneManager>.Instance.spawner;
        if (spawner) spawner.CheckIsNight();
    }
}
