/*
 * Takes a car's damage through the preference store and back. Dented makes a car with a bent body,
 * a broken lamp and a struck wheel; Save writes its record as JSON under the car's name, and Load
 * on another car of that name must reproduce it through the normal mesh passes. Records that don't
 * fit are made by editing a good one, and must leave the loading car as it was. With workers on,
 * saving and loading finish some frames after the call, so tests run the simulation before they
 * check.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The damage snapshot in the preference store: written, read back onto another car, refused when it doesn't fit.</summary>
public sealed class DamageStoreTests : DamageTest
{
    /// <summary>
    /// The car's name plus a suffix, so cars of the same kind share one snapshot.
    /// </summary>
    private const string Key = "Hatchback_DamageData";

    /// <summary>
    /// Each hit is 40000 / 7500, about 5.3 units, which at 20 per unit is more than a headlight's
    /// 100 strength. Settling at the end lets the mesh passes finish, so what is shown matches the
    /// record.
    /// </summary>
    private Velk_CarController Dented()
    {
        var car = Parked();
        var damage = car.Damage!;
        var (_, point) = NoseVertex(damage);
        Hit(car, point, 40000f);
        Hit(car, damage.lights.Single(l => l.Name == "Headlight_L").Transform.Position, 40000f);
        Hit(car, car.FrontAxle!.rightWheelCollider!.Transform.Position, 40000f);
        Settle();
        return car;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASavedSnapshotLoadsOntoAnotherCarOfTheSameKind(bool workers)
    {
        UseWorkers(workers);
        var damaged = Dented().Damage!;
        damaged.Save();
        // A save on workers writes its text later than the call, so the store is read only after
        // some frames.
        Settle();
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Info && l.Text == "Damage Saved For Hatchback");

        string text = Prefs.GetString(Key);
        Assert.StartsWith("{\"originalMeshData\":[{\"meshVerts\":[{\"x\":", text);
        // Compact, the record's members in their order, vectors and quaternions as x, y, z (, w) objects.
        int[] order = new[] { "\"damagedMeshData\":[", "\"originalWheelData\":[", "\"damagedWheelData\":[", "\"lightData\":[" }
            .Select(k => text.IndexOf(k, StringComparison.Ordinal)).ToArray();
        // IndexOf gives -1 for a missing key. The first test rules that out for the first key, and
        // the strictly rising order rules it out for the rest.
        Assert.True(order[0] > 0 && order.Zip(order.Skip(1)).All(p => p.First < p.Second), string.Join(",", order));
        Assert.Matches("\"originalWheelData\":\\[\\{\"wheelPosition\":\\{\"x\":[^,]+,\"y\":[^,]+,\"z\":[^}]+\\},\"wheelRotation\":\\{\"x\":[^,]+,\"y\":[^,]+,\"z\":[^,]+,\"w\":[^}]+\\}\\}", text);
        Assert.Matches("\"lightData\":\\[(true|false)(,(true|false))*\\]\\}$", text);
        Assert.DoesNotContain('\n', text);

        // Parked 30 m to the side, clear of the damaged car, so that the two can't touch and add
        // damage of their own.
        var fresh = Parked(at: DrivingTestGround.StraightStart + new Vector3(30f, 0f, 0f)).Damage!;
        fresh.Load();
        Run(0.8f);   // the wheels follow the last of the car's meshes, one per frame

        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Info && l.Text == "Damage data loaded on vehicle named: Hatchback");
        Assert.False(fresh.repaired);
        // Compares the saved car's record with what the other car's meshes show, so the load must
        // have reached the meshes and not just filled the arrays.
        for (int k = 0; k < fresh.meshFilters.Length; k++)
            AssertClose(damaged.damagedMeshData[k].meshVerts, Shown(fresh, k));
        var freshCar = fresh.CarController!;
        var damagedCar = damaged.CarController!;
        for (int i = 0; i < freshCar.AllWheelColliders.Length; i++)
            Assert.True(Vector3.Distance(damagedCar.AllWheelColliders[i].Transform.LocalPosition, freshCar.AllWheelColliders[i].Transform.LocalPosition) < 1e-5f);
        Assert.Equal(damaged.lights.Select(l => l.broken), fresh.lights.Select(l => l.broken));
        // Two cars with no broken lamp would also match above, so at least one has to be broken.
        Assert.Contains(fresh.lights, l => l.broken);
        Assert.Empty(Problems);

        // What was loaded repairs like any damage.
        fresh.repairNow = true;
        Run(0.8f);   // one mesh per frame, every body mesh of the car
        for (int k = 0; k < fresh.meshFilters.Length; k++)
            AssertClose(fresh.originalMeshData[k].meshVerts, Shown(fresh, k));
        Assert.True(fresh.repaired);
    }

    /// <summary>
    /// The second value is either the text to store as it stands or a short word, such as "wheel"
    /// or "dent", that tells the test which snapshot to build. Building needs a live car, which
    /// this table can't have.
    /// </summary>
    public static TheoryData<string, string> BadSnapshots => new()
    {
        { "none", "" },
        { "not JSON", "{\"originalMeshData\":[{\"meshVerts\":" },
        { "JSON of something else", "[1,2,3]" },
        { "no arrays", "{}" },
        { "another car's", "SUV" },
        { "a vertex that is not a number", "NaN" },
        { "a missing wheel", "wheel" },
        { "an undamaged shape of another body", "shape" },
        { "a dent past the maximum damage", "dent" },
    };

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void ASnapshotThatDoesNotFitIsRefusedWithALogLineAndNothingChanges(string what, string text)
    {
        // The first value only labels the case in the test runner; the discard marks it as used.
        _ = what;
        if (text == "SUV")
        {
            var suv = Parked(CarTemplates.Suv(), DrivingTestGround.StraightStart + new Vector3(-30f, 0f, 0f)).Damage!;
            suv.Save();
            // A well-formed record of another body goes under the hatchback's key, so only a check
            // against the car itself can refuse it.
            text = Prefs.GetString("SUV_DamageData");
        }
        else if (text is "NaN" or "wheel" or "shape" or "dent")
        {
            // Starts from the valid record of an undamaged car and spoils one thing in it, so each
            // case tests one check.
            var first = Parked(at: DrivingTestGround.StraightStart + new Vector3(-30f, 0f, 0f)).Damage!;
            first.Save();
            var record = Json.FromJson<Velk_Damage.DamageData>(Prefs.GetString(Key))!;
            if (text == "NaN") record.damagedMeshData[0].meshVerts[5].Y = float.NaN;
            else if (text == "shape") record.originalMeshData[0].meshVerts[5].Y += 0.3f;
            else if (text == "dent") record.damagedMeshData[0].meshVerts[5].Y -= first.maximumDamage + 0.2f;
            else record.damagedWheelData = record.damagedWheelData.Take(3).ToArray();
            text = Json.ToJson(record);
        }
        Prefs.SetString(Key, text);
        int before = Errors;

        foreach (bool workers in new[] { false, true })
        {
            UseWorkers(workers);
            var damage = Parked().Damage!;
            var shown = Enumerable.Range(0, damage.meshFilters.Length).Select(k => Shown(damage, k)).ToArray();
            damage.Load();
            Settle();

            // Refusal must be complete: the car still counts as repaired, no pass is waiting, and
            // meshes and lamps are as before. A check made halfway through applying a record would
            // show up here.
            Assert.True(damage.repaired);
            Assert.False(damage.deformingNow);
            for (int k = 0; k < shown.Length; k++) Assert.Equal(shown[k], Shown(damage, k));
            Assert.All(damage.lights, l => Assert.False(l.broken));
        }
        // Two loads at one or two lines each, hence 2 to 4.
        Assert.InRange(Errors - before, 2, 4);      // one or two lines (the JSON reader's and ours) per load
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Damage data", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadingWithNothingStoredSaysSoOnce()
    {
        var damage = Parked().Damage!;
        damage.Load();
        // Compares the whole list, so a second message would fail. No frames are run, so the line
        // has to be logged within the Load call.
        Assert.Equal(new[] { "Damage data couldn't found on the vehicle named: Hatchback!" }, Problems);
    }

    [Fact]
    public void DeleteRemovesTheSnapshot()
    {
        var damage = Dented().Damage!;
        damage.Save();
        Assert.True(Prefs.HasKey(Key));
        damage.Delete();
        Assert.False(Prefs.HasKey(Key));
    }

    [Fact]
    public void ACarWithoutADamagePartCanNeitherSaveNorLoad()
    {
        var template = CarTemplates.Hatchback();
        // The damage part goes before the car is spawned, and the static methods are called
        // directly since there is no part to ask.
        EngineObject.DestroyImmediate(template.GetComponentInChildren<Velk_Damage>()!.GameObject);
        var car = Parked(template);
        Velk_DamageData.SaveDamageRaw(car, "Hatchback");
        Velk_DamageData.LoadDamageRaw(car, "Hatchback");
        Assert.False(Prefs.HasKey(Key));
        // One line from the save and one from the load, with the same wording.
        Assert.Equal(2, Logged.Lines.Count(l => l.Text == "Damage component couldn't found on the vehicle named: Hatchback!"));
    }

    [Fact]
    public void AWorkerSaveWritesTheDamageAsItWasWhenAskedFor()
    {
        UseWorkers(true);
        var damage = Dented().Damage!;
        var (_, point) = NoseVertex(damage);
        int body = MeshIndex(damage, "Body");
        // A copy, because the hit below changes the vertices and the comparison needs the shape at
        // the moment of asking.
        var asked = (Vector3[])damage.damagedMeshData[body].meshVerts.Clone();
        // Switched only after the car is dented, so the setup runs inline and the save alone goes
        // to a real background thread.
        WorkerTasks.RunInline = false;
        damage.Save();
        Hit(damage.CarController!, point, 75000f);     // lands before the text is written
        // Waits for the key to appear, for at most 50 rounds. The sleep gives the thread time, and
        // the step lets the host run work that is handed back to the frame.
        for (int i = 0; i < 50 && !Prefs.HasKey(Key); i++) { Thread.Sleep(5); Host.Step(Step); }

        var stored = Json.FromJson<Velk_Damage.DamageData>(Prefs.GetString(Key))!;
        // An exact comparison: one vertex moved by the later hit would show that the worker read
        // the live array.
        Assert.Equal(asked, stored.damagedMeshData[body].meshVerts);
    }
}
