/*
 * Drives the player car through checkpoint and cone missions and checks progress, time, reward and
 * reset from start to end. LoadRuns builds both missions and their markers inside the base scene's
 * load, EnterMarker starts one, and DriveTo then places the car at a gate or cone and steps a few
 * frames. The tests read the result from the mission, the gameplay manager, the toast, the stored
 * record and the reported events. A run has to be loaded before its markers, gates or cones can be
 * used.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>
/// A checkpoint run of four gates and a cone run of four cones down the +x side of the floor, each
/// with its marker; the player car is driven (no character to seat).
/// </summary>
public sealed class GateMissionTests : GameplayTest
{
    /// <summary>
    /// Both markers stand 40 units from the spawn point in x, and their triggers reach only 4 units
    /// from the centre, so the freshly spawned car starts neither mission by itself.
    /// </summary>
    private static readonly Vector3 CheckpointMarkerAt = new(-40f, 0f, 0f);
    private static readonly Vector3 ConeMarkerAt = new(-40f, 0f, 60f);

    private Mesk_MissionObjective_Checkpoint _run = null!;
    private Mesk_MissionObjective_Trailblazer _cones = null!;
    private Mesk_Marker _runMarker = null!, _coneMarker = null!;
    // The missions wake on their first start, so the fixture keeps its own hold of the gates.
    private readonly List<Transform> _gates = new();

    /// <summary>
    /// Runs as the edit step of Load, while the lifecycle is suspended, so the missions have their
    /// children and settings before anything wakes. A test's own edit comes last and can rely on
    /// both runs being there.
    /// </summary>
    private void LoadRuns(Action? edit = null) => Load(() =>
    {
        var missions = Mission.Transform.Parent;
        _run = new GameObject("Checkpoint Run", missions).AddComponent<Mesk_MissionObjective_Checkpoint>();
        _run.timeLimited = true;
        _run.time = 15f;
        for (int i = 0; i < 4; i++)
        {
            var gate = new GameObject("Gate " + i, _run.Transform);
            // Gates stand at z = -60, -20, 20 and 60; at height 1.5 the 3-unit-high trigger
            // reaches from the floor to 3.
            gate.Transform.Position = new Vector3(80f, 1.5f, -60f + 40f * i);
            var trigger = gate.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(8f, 3f, 2f);
            trigger.IsTrigger = true;
            gate.AddComponent<Mesk_MissionObjective_CheckpointItem>();
            _gates.Add(gate.Transform);
        }
        _runMarker = AddMarker("Checkpoint Marker", CheckpointMarkerAt, _run);

        _cones = new GameObject("Cone Run", missions).AddComponent<Mesk_MissionObjective_Trailblazer>();
        _cones.timeLimited = true;
        _cones.time = 10f;
        _cones.reward = 2000;
        for (int i = 0; i < 4; i++)
        {
            var cone = new GameObject("Cone " + i, _cones.Transform);
            // Half the cone's 0.7 height, so its base rests on the floor at y = 0.
            cone.Transform.Position = new Vector3(-80f, 0.35f, -60f + 40f * i);
            cone.AddComponent<Rigidbody>().Mass = 0.5f;
            cone.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.7f, 0.5f);
            cone.AddComponent<Mesk_MissionObjective_TrailblazerItem>();
        }
        _coneMarker = AddMarker("Cone Marker", ConeMarkerAt, _cones);
        edit?.Invoke();
    });

    /// <summary>
    /// Drops the target's height to floor level, then steps 3 frames (0.06 s) so that the overlap
    /// is noticed and the mission reacts. That time also comes off a running limit.
    /// </summary>
    private void DriveTo(Vector3 at)
    {
        Velk.Transport(PlayerCar, at with { Y = 0.05f }, Quaternion.Identity);
        Host.RunFrames(3, Frame);
    }

    /// <summary>
    /// Reads the live position, so a gate that was moved or put back shows up here.
    /// </summary>
    private Vector3 Gate(int i) => _gates[i].Position;

    [Fact]
    public void ACheckpointRunFromItsMarkerToItsReward()
    {
        LoadRuns();
        StoreRecord(d => d.playerMoney = 500);
        Assert.Equal(-1f, _run.percentage);
        Assert.True(EnterMarker(_runMarker));
        Assert.Equal(15f, Manager.timeLimit);
        Assert.Equal(Gate(0), _run.currentTarget);

        DriveTo(Gate(2));                       // out of order
        // One gate of four is 25 of 100, whichever gate it is; the target stays at the first gate
        // not yet passed.
        Assert.Equal(25f, _run.percentage);
        Assert.Equal(100f, _run.percentageOver);
        Assert.Equal(Gate(0), _run.currentTarget);
        Assert.Equal("Added 1 second!", Informer.infoText!.Value);
        // 15 s plus the earned second, less the few frames driven, about 15.94.
        Assert.InRange(Manager.timeLimit, 15.5f, 16f);
        DriveTo(Gate(2));                       // the same gate again counts once
        DriveTo(Gate(0));
        Assert.Equal(50f, _run.percentage);
        Assert.Equal(Gate(1), _run.currentTarget);
        DriveTo(Gate(1));
        DriveTo(Gate(3));

        Assert.True(_runMarker.GameObject.ActiveSelf && _coneMarker.GameObject.ActiveSelf, "the markers are back");
        Assert.False(Manager.OnMission);
        Assert.False(_run.GameObject.ActiveSelf);
        // 500 held before plus the mission's own reward of 10000, which LoadRuns leaves unset.
        Assert.Equal(10500, Mesk.GetMoney());
        Assert.Equal(new[] { "Checkpoint Run" }, Stored.completedMissions);
        Assert.Equal("Success!\nRewarded: $ 10000!", Informer.infoText.Value);
        Assert.Single(Reported("mission_success"));
        Assert.Equal(new[] { "spawned", "countdown", "changed", "started", "completed" }, Events.Select(e => e.Name));
        var lines = Logged.Lines.Select(l => l.Text).ToList();
        int started = lines.IndexOf("Mission has been started.");
        // IndexOf gives -1 for a missing line, which would count as earlier than the start, so the
        // countdown line must first be found at 0 or above.
        Assert.True(lines.IndexOf("Mission has been countdowned.") is >= 0 and var c && c < started);
        Assert.True(started < lines.IndexOf("Mission has been completed."));
        Assert.DoesNotContain(Logged.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void OnlyTheCarThePlayerDrivesNowPassesAGate()
    {
        LoadRuns();
        Assert.True(EnterMarker(_runMarker));
        // Set before the second car is created, so that its arrival does not make it the player's
        // vehicle.
        Velk_SceneManager.Instance.registerLastVehicleAsPlayer = false;
        var other = EngineObject.Instantiate(PlayerCarTemplate("Other Drivable"));
        Velk.Transport(other, Gate(0) with { Y = 0.05f }, Quaternion.Identity);
        Host.RunFrames(3, Frame);

        Assert.False(_run.checkpoints[0].passed);
        // Zero, not the -1 of a run that has not started: the mission is under way and has merely
        // counted nothing.
        Assert.Equal(0f, _run.percentage);
    }

    [Fact]
    public void EveryStartPutsTheGatesBackUnpassed()
    {
        LoadRuns();
        var home = Gate(1);
        Assert.True(EnterMarker(_runMarker));
        DriveTo(Gate(0));
        _gates[1].Position += new Vector3(0f, 0f, 5f);   // knocked about
        // Ends the run with one gate passed and another displaced, so the next start has both a
        // flag and a position to restore.
        Manager.MissionCompleted(false);
        Host.Step(Frame);

        Assert.True(EnterMarker(_runMarker));
        Assert.Equal(home, Gate(1));
        Assert.All(_run.checkpoints, g => Assert.False(g.passed));
    }

    [Fact]
    public void AConeRunFailedByTimeGivesNothingAndPutsItsConesBack()
    {
        LoadRuns();
        int money = Mesk.GetMoney();
        Assert.True(EnterMarker(_coneMarker));
        var cone = _cones.obstacles[0];
        var home = cone.Transform.Position;

        // The car lands 1 unit to the +x side of the cone, which is why the cone is later expected
        // to fly towards -x.
        DriveTo(home + new Vector3(1f, 0f, 0f));
        Assert.True(cone.collided);
        Assert.Equal(25f, _cones.percentage);
        Assert.Equal(_cones.obstacles[1].Transform.Position, _cones.currentTarget);
        // A hit turns the cone from a kinematic trigger into a solid, moving body; the restart
        // below must reverse both.
        Assert.False(cone.rigid!.IsKinematic);
        Assert.False(cone.col!.IsTrigger);
        DriveTo(new Vector3(0f, 0f, -100f));   // out of the way while the cone flies
        Run(0.5f);
        Assert.True(cone.Transform.Position.Y > home.Y + 0.3f || cone.Transform.Position.X < home.X - 0.5f,
            "knocked up and away from the car: " + cone.Transform.Position);

        // With the two drives (0.12 s) and the 0.5 s above, this comes to 11.12 s, just past the
        // limit of 11 s.
        Run(10.5f);   // 10 s and the second it earned

        Assert.False(Manager.OnMission);
        Assert.Equal(money, Mesk.GetMoney());
        Assert.Equal("Failed!", Informer.infoText!.Value);
        Assert.Single(Reported("mission_failure"));
        Assert.Empty(Stored.completedMissions);

        Assert.True(EnterMarker(_coneMarker));
        Assert.True(Vector3.Distance(home, cone.Transform.Position) < 0.01f, "back at " + cone.Transform.Position);
        Assert.False(cone.collided);
        Assert.True(cone.rigid.IsKinematic && cone.col.IsTrigger);
    }

    [Fact]
    public void HittingEveryConeWinsAndLeavesTheConesArmed()
    {
        LoadRuns();
        Assert.True(EnterMarker(_coneMarker));
        // Copied before the first hit, since cones that are knocked away no longer mark where the
        // car should go.
        var homes = _cones.obstacles.Select(c => c.Transform.Position).ToArray();
        foreach (var at in homes) DriveTo(at + new Vector3(1f, 0f, 0f));
        Host.Step(Frame);

        Assert.False(Manager.OnMission);
        Assert.Single(Reported("mission_success"));
        // The flags are already cleared once the mission is won, without waiting for another
        // start.
        Assert.All(_cones.obstacles, c => Assert.False(c.collided));
    }

    [Fact]
    public void AMissionWithNoGatesOrConesIsRejectedAndNeverEnds()
    {
        Mesk_MissionObjective_Checkpoint empty = null!;
        Mesk_MissionObjective_Trailblazer noCones = null!;
        Mesk_Marker emptyMarker = null!;
        LoadRuns(() =>
        {
            empty = new GameObject("Empty Run", Mission.Transform.Parent).AddComponent<Mesk_MissionObjective_Checkpoint>();
            noCones = new GameObject("No Cones", Mission.Transform.Parent).AddComponent<Mesk_MissionObjective_Trailblazer>();
            emptyMarker = AddMarker("Empty Marker", new Vector3(0f, 0f, -60f), empty);
        });

        // The check only reports the error; the empty run can still be entered below, and with
        // nothing to count its progress stays at -1 and it does not complete.
        Assert.Single(empty.CheckErrors());
        Assert.Single(noCones.CheckErrors());
        Assert.Empty(_run.CheckErrors());
        Assert.Empty(_cones.CheckErrors());

        Assert.True(EnterMarker(emptyMarker));
        Run(2f);
        Assert.True(Manager.OnMission);
        Assert.Equal(-1f, empty.percentage);
        Assert.Equal(Vector3.Zero, empty.currentTarget);
    }
}
