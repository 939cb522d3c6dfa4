/*
 * Builds a sloping terrain in code and checks that height sampling, a raycast, layer weights and a
 * resting body agree with its data, then that deactivating its object empties the static list of
 * active terrains.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class PhysicsTerrainTests : PhysicsFixture
{
    [Fact]
    public void WithoutTerrainsTheListIsEmpty() => Assert.Empty(Terrain.ActiveTerrains);

    [Fact]
    public void ATerrainCarriesBodiesAtItsHeightAndReportsItsLayerWeights()
    {
        var data = new TerrainData { Size = new Vector3(40, 10, 40) };
        var h = new float[17, 17];
        for (int z = 0; z < 17; z++) for (int x = 0; x < 17; x++) h[z, x] = x / 16f * 0.2f; // rises 2 m toward +X
        data.SetHeights(h);
        var w = new float[4, 4, 2];
        for (int z = 0; z < 4; z++) for (int x = 0; x < 4; x++) { w[z, x, 0] = x < 2 ? 1 : 0; w[z, x, 1] = x < 2 ? 0 : 1; }
        data.SetAlphamaps(w);
        var go = new GameObject("Terrain");
        // Centres the 40 m square on the origin, so world x = 0 lies halfway up the slope at 1 m
        // and x = 10 three quarters up at 1.5 m.
        go.Transform.Position = new Vector3(-20, 0, -20);
        go.AddComponent<Terrain>().TerrainData = data;
        go.AddComponent<TerrainCollider>().TerrainData = data;

        Assert.Single(Terrain.ActiveTerrains);
        Assert.Equal(1f, Terrain.ActiveTerrains[0].SampleHeight(new Vector3(0, 0, 3)), 3);
        Assert.True(Physics.Raycast(new Vector3(10, 20, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 2);
        Assert.IsType<TerrainCollider>(hit.Collider);
        // The call takes x before z while the array is indexed [z, x]; swapped, it would read cell
        // [3, 1], which is all layer 0.
        var cell = data.GetAlphamaps(3, 1, 1, 1);
        Assert.Equal(new[] { 0f, 1f }, new[] { cell[0, 0, 0], cell[0, 0, 1] });

        // The ground is 0.5 m high at x = -10, so a unit box rests with its centre near 1 m.
        var box = DynamicBox(new Vector3(-10, 3, 0), Vector3.One, 5f);
        Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.9f, 1.2f);
        go.SetActive(false);
        Assert.Empty(Terrain.ActiveTerrains);
    }
}
