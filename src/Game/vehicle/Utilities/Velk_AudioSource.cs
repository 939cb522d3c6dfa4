/*
 * Builds a configured AudioSource on a new child object, so that one vehicle can carry many
 * sources with separate settings. The shorter overload passes an empty mixer name to the full one,
 * which finds or creates the shared container, places the object, sets up the source and
 * optionally plays it and schedules its removal.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>Makes the vehicle simulation's audio sources, each on its own object under "All Audio Sources".</summary>
public static class Velk_AudioSource
{
    public static AudioSource NewAudioSource(GameObject go, string audioName, float minDistance, float maxDistance, float volume, AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished) =>
        NewAudioSource("", go, audioName, minDistance, maxDistance, volume, audioClip, loop, playNow, destroyAfterFinished);

    /// <summary>As the other overload, routed to the mixer group named <paramref name="audioMixer"/>.</summary>
    public static AudioSource NewAudioSource(string audioMixer, GameObject go, string audioName, float minDistance, float maxDistance, float volume, AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var sourceObject = new GameObject(audioName);

        // The first call for an object creates the container; later calls find it by name, so
        // renaming it in one place only would create a new container per sound.
        var container = go.Transform.Find("All Audio Sources");
        if (!container)
        {
            container = new GameObject("All Audio Sources", go.Transform).Transform;
            container.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
        sourceObject.Transform.SetParent(container);
        // Set after parenting and in world space, so the sound sits at the vehicle object even if
        // the container has been moved.
        sourceObject.Transform.SetPositionAndRotation(go.Transform.Position, go.Transform.Rotation);

        var source = sourceObject.AddComponent<AudioSource>();
        source.OutputGroup = audioMixer ?? "";
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        source.Clip = audioClip;
        source.Loop = loop;
        source.DopplerLevel = 0.5f;
        source.IgnoreListenerPause = false;
        source.IgnoreListenerVolume = false;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        // Both distances 0 means a flat, non-positional sound (interface and in-car sounds).
        source.SpatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;

        source.PlayOnAwake = playNow;
        // The component already exists when PlayOnAwake is set, so playback is started explicitly.
        if (playNow) source.Play();

        if (destroyAfterFinished)
        {
            // The delay is the clip's length counted from this call, whatever loop and playNow
            // say; without a clip no delay is given. Callers that pass destroyAfterFinished
            // shouldn't hold on to the returned source.
            if (audioClip) EngineObject.Destroy(sourceObject, audioClip.Length);
            else EngineObject.Destroy(sourceObject);
        }
        return source;
    }
}
