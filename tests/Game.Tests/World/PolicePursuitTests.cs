/*
 * Runs police cars through pursuit, busting, letting out their officers, ramming and explosion,
 * and then through a full arrest with a fine. A test places the target, calls SpawnCop, steps one
 * frame and only then calls Setup, which starts the chase. The distance of the target steers what
 * follows: a near one is busted soon and brings the officers out, while a far one keeps the crew
 * seated. Waits are given in frames at 50 a second, so 50 * 30 means thirty seconds.
 */
using System.Numerics;
using Content.Police;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Xunit;

namespace Game.Tests;

public class PolicePursuitTests : PoliceTest
{
    /// <summary>
    /// Parents the car to the cops manager and registers it there. It has no target yet; callers
    /// step a frame and then set it up.
    /// </summary>
    private Mesk_AI_Cop SpawnCop(Vector3 at, float yaw = 0f)
    {
        var cop = EngineObject.Instantiate(PoliceCars.Car, at, Mathx.Euler(0f, yaw, 0f), Cops.Transform);
        Cops.AddNewCop(cop);
        return cop;
    }

    /// <summary>
    /// An officer counts as out once its behaviour tree is enabled on an active object, so seated
    /// officers are not counted.
    /// </summary>
    private int OfficersOut() => EngineObject.FindObjectsOfType<Kits.BehaviorTree.BehaviorTree>().Count(t => t.Enabled && t.GameObject.ActiveInHierarchy);

    [Fact]
    public void AZoneCarChasesStopsWithinBustingDistanceOfASlowTargetAndLetsItsOfficersOut()
    {
        Load();
        Target.Transform.Position = new Vector3(0f, 0f, 60f);
        var cop = SpawnCop(new Vector3(0f, 0.1f, 0f));
        Host.Step(Frame);
        cop.Setup(Target);

        Assert.True(StepUntil(() => cop.IsBusting, 50 * 30), "the car never reached the target");
        Assert.True(Vector3.Distance(cop.Transform.Position, Target.Position) < cop.bustingDistance);
        Assert.True(cop.IsPursuit);
        Assert.True(StepUntil(() => OfficersOut() == PoliceCars.CrewSize, 50 * 10), "the officers stayed in the car");
        Run(1f);
        Assert.True(Target.bustingCalls > 0, "the arrest never pressed the target");
    }

    [Fact]
    public void WhenItsLetOutCrewIsDeadTheCarDespawnsAndTheBodiesGoLater()
    {
        Load();
        // Near enough for the car to start busting without a long chase.
        Target.Transform.Position = new Vector3(0f, 0f, 8f);
        var cop = SpawnCop(new Vector3(0f, 0.1f, 0f));
        Host.Step(Frame);
        cop.Setup(Target);
        Assert.True(StepUntil(() => OfficersOut() == PoliceCars.CrewSize, 50 * 10));
        var crew = cop.CopEnemySpawner!;
        // Copied to a list of its own, so the officers can still be checked after the car and its
        // spawner are gone.
        var officers = crew._spawnedEnemies.ToList();
        int raised = 0;
        crew.AllEnemiesDead += () => raised++;

        officers[0].GetComponent<Kits.Character.Health>()!.ImmediateDeath(Vector3.Zero, Vector3.Zero, null);
        // One of two officers is still alive, so the event must wait; the second death raises it
        // exactly once.
        Assert.Equal(0, raised);
        officers[1].GetComponent<Kits.Character.Health>()!.ImmediateDeath(Vector3.Zero, Vector3.Zero, null);
        Assert.Equal(1, raised);

        Run(cop.carDespawnDelay + 0.2f);
        // The engine's objects convert to false once destroyed, so this checks destruction, not a
        // null reference.
        Assert.False(cop);
        Assert.All(officers, o => Assert.False(o));
    }

    /// <summary>
    /// Each row that expects false spoils a single condition of an otherwise bustable target. The
    /// speeds put the limit between 10 and 16.
    /// </summary>
    public static TheoryData<float, bool, bool, bool, bool> Targets => new()
    {
        // speed, alive, busted, can control, busted by the car
        { 10f, true, false, true, true },
        { -10f, true, false, true, true },        // reversing counts by its size
        { 16f, true, false, true, false },
        { 0f, false, false, true, false },
        { 0f, true, true, true, false },
        { 0f, true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void OnlyASlowLiveFreeControllableTargetIsBusted(float speed, bool alive, bool busted, bool canControl, bool expected)
    {
        Load();
        Target.Transform.Position = new Vector3(0f, 0f, 10f);
        (Target.speed, Target.alive, Target.busted, Target.canControl) = (speed, alive, busted, canControl);
        var cop = SpawnCop(new Vector3(0f, 0.1f, 0f));
        Host.Step(Frame);
        cop.Setup(Target);
        // Gives the car time to decide; checked at once, the rows expecting false would pass
        // without proving anything.
        Run(1.3f);
        Assert.Equal(expected, cop.IsBusting);
    }

    [Fact]
    public void SirenAndLightBarAreOnExactlyWhileTheCarHasATarget()
    {
        Load();
        var cop = SpawnCop(new Vector3(0f, 0.1f, 0f));
        Host.Step(Frame);
        // Set up without a target, so siren and lights must stay off however long it runs.
        cop.Setup();
        Run(1.3f);
        Assert.Equal(Velk_PoliceLights.SirenMode.Off, cop.policeSiren!.sirenMode);
        Assert.False(cop.sirenAudio!.Enabled);

        // Far enough away that the car is chasing, not busting, when the siren is checked.
        Target.Transform.Position = new Vector3(0f, 0f, 200f);
        cop.MakeCopZoneCop();
        Host.Step(Frame);
        Assert.Equal(Velk_PoliceLights.SirenMode.On, cop.policeSiren.sirenMode);
        Assert.True(cop.sirenAudio.Enabled);
    }

    /// <summary>
    /// Only builds the body. The caller sets the velocity later, once the player car has been
    /// assigned and a frame has passed.
    /// </summary>
    private Rigidbody Rammer(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        return rb;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RammingAPoliceCarDamagesItButOnlyThePlayerRaisesTheFelony(bool byPlayer)
    {
        Mesk_GameplayManager gameplay = null!;
        Load(() => gameplay = AddGameplay(OutOfTheWay));
        var cop = SpawnCop(new Vector3(0f, 0.1f, 0f), 90f);
        var rammer = Rammer(byPlayer ? "Player Car" : "Traffic", new Vector3(0f, 0.6f, 12f));
        // With null the manager is left without a player car, so the hit cannot be put down to the
        // player.
        UsePlayerCar(gameplay, byPlayer ? rammer.GameObject.AddComponent<Mesk_Player>() : null);
        Host.Step(Frame);

        // The rammer moves along z towards a police car turned by 90 degrees, and so meets it from
        // the side.
        rammer.Velocity = new Vector3(0f, 0f, -15f);
        Assert.True(StepUntil(() => cop.damage > 0f, 100), "the hit did no damage");
        Assert.Equal(byPlayer ? 4f : 0f, Target.Felony);
    }

    [Theory]
    [InlineData(false, 14f)]   // +6 for the car, +4 for each seated officer of its crew of two
    [InlineData(true, 6f)]     // the officers are out: only the car
    public void APoliceCarThePlayerBlowsUpAddsItsCrewUnlessTheyAreOut(bool crewOut, float felony)
    {
        Load();
        // At 8 units the car busts and the crew gets out; at 300 it is still driving when the
        // explosion comes.
        Target.Transform.Position = new Vector3(0f, 0f, crewOut ? 8f : 300f);
        var cop = SpawnCop(new Vector3(0f, 0.1f, 0f));
        Host.Step(Frame);
        cop.Setup(Target);
        Run(crewOut ? 4f : 1.3f);
        Assert.Equal(crewOut, cop.IsBusting);
        // Remembered so that only what the explosion adds is compared: 6 + 2 * 4 = 14 with the
        // crew seated.
        float before = Target.Felony;

        var handler = cop.GetComponent<Ruko_VehicleExplosionHandler>()!;
        // Set by hand in place of a collision, to credit the player with the explosion without
        // adding ramming felony.
        handler._causedByPlayer = true;
        cop.damage = 100f;
        Host.RunFrames(2, Frame);

        Assert.Equal(before + felony, Target.Felony);
        Assert.Single(EngineObject.FindObjectsOfType<Ruko_DestroyedCar>());
        Assert.False(cop.GameObject);   // no pool: the car is destroyed
    }
}

/// <summary>
/// Uses a real player car and its guilty adapter instead of the plain test target, so that an
/// arrest reaches the car's own busted state and fine.
/// </summary>
public class PoliceBustedTests : PoliceTest
{
    [Fact]
    public void AnArrestedPlayerCarIsBustedAndPayingTheFineFreesItWithTheFelonyCleared()
    {
        Mesk_GameplayManager gameplay = null!;
        Load(() => gameplay = AddGameplay(new Vector3(0f, 0.1f, 40f)));
        var player = gameplay.player!;
        player.CarController!.canControl = true;           // driven, as when the character has got in
        // Load has already made the test target current, so the switch has to come after it and
        // before the cop is set up with the current target.
        Police.SetCurrentTarget(player.GetComponent<Mesk_RukoGuiltyPlayerAdapter>());
        Police.ChangeFelony(20f);
        var cop = EngineObject.Instantiate(PoliceCars.Car, new Vector3(0f, 0.1f, 0f), Quaternion.Identity, Cops.Transform);
        Cops.AddNewCop(cop);
        Host.Step(Frame);
        cop.Setup(Police.CurrentTarget);
        int money = Mesk.GetMoney();

        Assert.True(StepUntil(() => player.busted, 50 * 20), "the car was never busted");
        Assert.True(cop.IsBusting);
        Assert.True(player.policeFineMoney > 0f);
        // Read before paying, so that the amount does not depend on what paying leaves in the
        // field.
        float fine = player.policeFineMoney;

        gameplay.PayFineToBeFree();
        Assert.False(player.busted);
        // The fine is cut to whole money: 12.7 would cost 12.
        Assert.Equal(money - (int)fine, Mesk.GetMoney());
        Assert.Equal(0f, Police.CurrentTarget!.Felony);
    }
}
