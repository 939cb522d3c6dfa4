/*
 * Checks how Velk_AudioSource.NewAudioSource builds sounds on a game object, with and without an
 * output group as its first argument. One test reads the settings and the shared container of two
 * sources on one car. The other steps the host past a clip's end to see that a source made with
 * the last flag set destroys its object.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class AudioSourceFactoryTests : VehicleTest
{
    /// <summary>
    /// Builds a silent mono clip at 8000 samples a second, so 2.5 s needs 20000 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("Test", new float[(int)(seconds * 8000)], 1, 8000)!;

    [Fact]
    public void SourcesShareOneContainerAtTheObjectsPoseAndZeroDistancesMeanFlat()
    {
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(3f, 0f, 4f);
        var flat = Velk_AudioSource.NewAudioSource(car, "Horn", 0f, 0f, 0.7f, Clip(1f), true, false, false);
        var positional = Velk_AudioSource.NewAudioSource("car", car, "Engine", 5f, 100f, 1f, Clip(1f), true, true, false);

        var container = car.Transform.Find("All Audio Sources")!;
        Assert.Single(car.Transform.Children);
        Assert.Same(container, flat.Transform.Parent);
        Assert.Same(container, positional.Transform.Parent);
        Assert.Equal(Vector3.Zero, container.LocalPosition);
        Assert.Equal(car.Transform.Position, positional.Transform.Position);

        Assert.Equal((0f, 0.7f, true, false, false), (flat.SpatialBlend, flat.Volume, flat.Loop, flat.PlayOnAwake, flat.IsPlaying));
        Assert.Equal((1f, 5f, 100f, 0.5f, "car"), (positional.SpatialBlend, positional.MinDistance, positional.MaxDistance, positional.DopplerLevel, positional.OutputGroup));
        Assert.True(positional.PlayOnAwake);
        Assert.True(positional.IsPlaying);
        Assert.Equal(AudioRolloffMode.Logarithmic, positional.RolloffMode);
    }

    [Fact]
    public void OneShotObjectGoesWhenItsClipHasPlayed()
    {
        var car = new GameObject("Car");
        var crash = Velk_AudioSource.NewAudioSource(car, "Crash", 1f, 50f, 1f, Clip(2.5f), false, true, true);
        var silent = Velk_AudioSource.NewAudioSource(car, "Nothing", 1f, 50f, 1f, null, false, false, true);

        // The clock stands at 0.1 s, 2.4 s and 2.6 s at the three checks, either side of the 2.5 s
        // clip; a null clip counts as finished at once.
        Host.RunSeconds(0.1f);
        Assert.False(silent);
        Host.RunSeconds(2.3f);
        Assert.True(crash);
        Host.RunSeconds(0.2f);
        Assert.False(crash);
    }
}
