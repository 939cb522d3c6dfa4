/*
 * Checks that a build index belongs to one scene name: repeating a registration is accepted, while
 * a second name under the same index is reported.
 */
using Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class SceneIndexTests : VehicleTest
{
    [Fact]
    public void EveryContentSceneHasABuildIndexOfItsOwn()
    {
        SceneRegistry.Register(9001, "First", _ => { });
        SceneRegistry.Register(9001, "First", _ => { }); // registering again is fine
        Assert.Empty(Problems);
        SceneRegistry.Register(9001, "Second", _ => { });
        Assert.Contains(Problems, p => p.Contains("9001") && p.Contains("Second"));
        SceneRegistry.Unregister(9001);

        // The clash provoked above is already counted, so only new problems matter.
        int before = Problems.Length;
        ContentScenes.RegisterAll();
        Assert.Equal(before, Problems.Length);
    }
}
