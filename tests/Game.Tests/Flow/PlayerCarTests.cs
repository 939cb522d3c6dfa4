/*
 * Tests what the player's car does in the gameplay scene: damage and repair, scores for speed, air
 * time and drifting, the police meter with its fines, and resetting with the R key. Tests call
 * LoadDriven first, because it builds the scene and fills Driving and Police, which are null until
 * then. A test then sets inputs through those two objects or on Player, lets frames run with Hold,
 * Run or Host.Step, and reads the result from Player, PlayerCar or the counters in Police. Held
 * values stay in force until they are changed, so a later Run in the same test still sees them.
 */
using System.Numerics;
using Engine;
using Engine.InputSystem;
using Game.Flow;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The player car's state in the gameplay scene: a driven car with 100 points of health, a stand-in
/// for the police and a driver that holds the car's speed and rear slip where a test puts them.
/// </summary>
public abstract class PlayerCarTest : GameplayTest
{
    /// <summary>Sets what the car reports before the player state reads it each frame.</summary>
    [ExecutionOrder(-100)]
    public sealed class HeldDriving : Behaviour
    {
        /// <summary>
        /// The car is filled in after loading; until then Update does nothing.
        /// </summary>
        public Velk_CarController? car;
        /// <summary>
        /// Null leaves the car's own speed and slip alone, as the wall impact test needs. Zero is a
        /// held value like any other and pins the reading at standstill.
        /// </summary>
        public float? speed;
        public float slip;

        /// <summary>
        /// The low execution order makes this run ahead of behaviours with a higher one, so they
        /// read the held values and not those the car worked out. Slip is written to the left rear
        /// wheel alone, and just while a speed is held: setting slip with a null speed has no
        /// effect.
        /// </summary>
        public override void Update()
        {
            if (!car || speed is not float kmh) return;
            car!.speed = kmh;
            car.RearAxle!.leftWheelCollider!.wheelSlipAmountSideways = slip;
        }
    }

    /// <summary>The police as the player car sees them, set by hand.</summary>
    public sealed class StandInPolice : Behaviour, IMesk_PoliceWatch
    {
        public bool near, chasing;
        public float felony;
        public float added;
        public int cleared;

        /// <summary>
        /// Position and distance are ignored, so near decides the answer wherever the car is.
        /// </summary>
        public bool AnyPoliceWithin(Vector3 position, float distance) => near;
        public bool IsChasing(Mesk_Player car) => chasing;
        public float PursuedFelony => felony;
        /// <summary>
        /// Sums the amounts, so a test can compare the total with a rate multiplied by time.
        /// </summary>
        public void AddFelony(float amount) => added += amount;
        /// <summary>
        /// Counts calls and leaves felony as it is, which lets a test tell one clearing from
        /// several.
        /// </summary>
        public void ClearFelony() => cleared++;
    }

    protected HeldDriving Driving = null!;
    protected StandInPolice Police = null!;

    protected PlayerCarTest()
    {
        // The catalogue is put in place in the constructor, ahead of any Load a test makes, and
        // offers a single car.
        UseAsset(nameof(Mesk_PlayerVehicles), new Mesk_PlayerVehicles
        {
            playerVehicles = new Mesk_PlayerVehicles.PlayerVehicle?[] { new() { vehicle = Drivable("Car A") } },
        });
    }

    /// <summary>A catalogue car with 100 points of health and a body that can be dented and repaired.</summary>
    protected static Velk_CarController Drivable(string name)
    {
        var car = PlayerCarTemplate(name);
        car.GetComponent<Mesk_Player>()!.MaxDamage = 100f;
        AddPart<Velk_Damage>(car.Transform, "Damage");
        return car;
    }

    /// <summary>
    /// The optional edit runs inside the load callback, after Driving and Police exist, so a test
    /// can add walls or stations that are there from the start.
    /// </summary>
    protected void LoadDriven(Action? edit = null)
    {
        Load(() =>
        {
            Driving = new GameObject("Driving").AddComponent<HeldDriving>();
            Police = new GameObject("Police").AddComponent<StandInPolice>();
            edit?.Invoke();
        });
        // PlayerCar is read after Load has returned, not in the callback. The assertion below
        // stops a test early if the car can't be driven, since scores and timers depend on that.
        Driving.car = PlayerCar;
        Assert.True(PlayerCar.canControl);
    }

    /// <summary>Holds the car at a speed (and rear slip) for the seconds given.</summary>
    protected void Hold(float speed, float seconds, float slip = 0f)
    {
        // Both values outlast the call. Leaving slip out sets it back to 0, so a second Hold ends
        // a drift unless it passes the slip again.
        Driving.speed = speed;
        Driving.slip = slip;
        Run(seconds);
    }

    /// <summary>Lifts the car into the air, still and held there.</summary>
    protected void Airborne()
    {
        // Made kinematic before the move, so gravity can't pull the car down while a test counts
        // air time.
        PlayerCar.Rigid!.IsKinematic = true;
        Velk.Transport(PlayerCar, new Vector3(0f, 20f, 0f), Quaternion.Identity);
        Host.RunFrames(3, Frame);
    }
}

public sealed class PlayerCarDamageTests : PlayerCarTest
{
    /// <summary>
    /// Damage is impulse / 3000 × multiplier, added to what is there and capped at 100. With 30000
    /// and a multiplier of 2 that is 20; with 40 already there and a multiplier of 1 it is 40 + 10
    /// = 50. The rows at 4.9 and 5 fix the lower speed limit as inclusive.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 30000f, 1f, 0f, 0f)]      // too slow a hit
    [InlineData(5f, 30000f, 1f, 0f, 10f)]
    [InlineData(12f, 30000f, 2f, 0f, 20f)]       // the multiplier scales it
    [InlineData(12f, 30000f, 1f, 40f, 50f)]      // adds to what is there
    [InlineData(12f, 300000f, 1f, 0f, 100f)]     // never past the maximum
    public void AHitDamagesByItsImpulseFromFiveMetresASecondUp(float relativeSpeed, float impulse, float multiplier, float before, float after)
    {
        LoadDriven();
        Player.damageMP = multiplier;
        Player._damage = before;
        // Subscribed after the starting damage is put in, so the first pair recorded belongs to
        // the hit.
        var seen = new List<(float, float)>();
        Player.OnDamageUpdate += (o, n) => seen.Add((o, n));

        Player.TakeHit(relativeSpeed, impulse);

        Assert.Equal(after, Player.Damage, 3);
        if (after != before) Assert.Equal((before, before + impulse / 3000f * multiplier), seen[0]);
    }

    [Fact]
    public void ACarWithoutHealthTakesNoDamage()
    {
        // With a maximum of 0 the car counts as not alive although its damage is 0 as well, so the
        // hit is ignored.
        LoadDriven();
        Player.MaxDamage = 0f;
        Player.TakeHit(20f, 30000f);
        Assert.Equal(0f, Player.Damage);
        Assert.False(Player.Alive);
    }

    [Fact]
    public void AnImpactWithAWallIsTakenAsDamage()
    {
        LoadDriven(() =>
        {
            // The near face of the wall stands at z = 11.5, half its depth before its centre. At
            // 20 m/s the car can cover 20 m in the second that is run. The damage must come from
            // the collision itself, as TakeHit isn't called here, and the check is loose because
            // the impulse is left to the physics.
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1f, 12f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        });
        PlayerCar.Rigid!.Velocity = new Vector3(0f, 0f, 20f);
        Run(1f);
        Assert.True(Player.Damage > 1f, "damage " + Player.Damage);
    }

    [Fact]
    public void ReachingTheMaximumWrecksTheDrivenCarOnce()
    {
        LoadDriven();
        int wrecks = 0;
        Mesk_Events.OnLocalPlayerWrecked += _ => wrecks++;

        // 400000 / 3000 is about 133, more than the 100 the car has, so one hit wrecks it.
        Player.TakeHit(20f, 400000f);
        Player.TakeHit(20f, 400000f);   // a wreck takes no more hits

        Assert.Equal(100f, Player.Damage);
        Assert.False(Player.Alive);
        Assert.False(PlayerCar.canControl);
        Assert.False(Velk_SceneManager.Instance.activePlayerVehicle);
        Assert.Equal(1, wrecks);
    }

    [Fact]
    public void AParkedCarRammedToPiecesLeavesThePlayersCarAlone()
    {
        LoadDriven();
        // Must be off before the parked car is created, or that car could take over as the active
        // player vehicle and the test would wreck the wrong one.
        Velk_SceneManager.Instance.registerLastVehicleAsPlayer = false;
        var parked = EngineObject.Instantiate(Drivable("Parked"));
        parked.Transform.Position = new Vector3(20f, 0.05f, 0f);
        int wrecks = 0;
        Mesk_Events.OnLocalPlayerWrecked += _ => wrecks++;
        Host.Step(Frame);

        parked.GetComponent<Mesk_Player>()!.TakeHit(20f, 400000f);

        Assert.False(parked.GetComponent<Mesk_Player>()!.Alive);
        Assert.Same(PlayerCar, Velk_SceneManager.Instance.activePlayerVehicle);
        Assert.True(PlayerCar.canControl);
        Assert.Equal(0, wrecks);
    }

    [Fact]
    public void TheRepairStationZeroesTheDamageOfADamagedCarAndStraightensItsBody()
    {
        Mesk_RepairStation station = null!;
        LoadDriven(() =>
        {
            // The trigger reaches from z = 26 to 34 and from the floor to 3 m, well clear of z =
            // 0, where the car is put when it has to be outside.
            var go = new GameObject("Repair Station");
            go.Transform.Position = new Vector3(0f, 1.5f, 30f);
            var trigger = go.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(8f, 3f, 8f);
            trigger.IsTrigger = true;
            station = go.AddComponent<Mesk_RepairStation>();
        });
        var body = PlayerCar.Damage!;
        Player._damage = 35f;
        // Starts at -1 so that a 0 can only have come from the event.
        float notifiedTo = -1f;
        Player.OnDamageUpdate += (_, n) => notifiedTo = n;

        Velk.Transport(PlayerCar, new Vector3(0f, 0.05f, 30f), Quaternion.Identity);
        Host.RunFrames(3, Frame);

        Assert.Equal(0f, Player.Damage);
        Assert.Equal(0f, notifiedTo);
        Assert.Equal("Repaired!", Informer.infoText!.Value);
        // Moving out lets the body finish its repair and makes the next move a fresh entry into
        // the trigger.
        Velk.Transport(PlayerCar, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        Host.RunFrames(3, Frame);
        Assert.True(body.repaired);
        Assert.False(body.repairNow);

        // An undamaged car is told nothing.
        Informer.infoText.Value = "";
        Velk.Transport(PlayerCar, new Vector3(0f, 0.05f, 30f), Quaternion.Identity);
        Host.RunFrames(3, Frame);
        Assert.Equal("", Informer.infoText.Value);
    }
}

public sealed class PlayerCarScoreTests : PlayerCarTest
{
    /// <summary>
    /// Pay is the absolute speed per second once two seconds have passed: 80 × 0.5 = 40, and 100 ×
    /// 1 = 100 in reverse.
    /// </summary>
    [Theory]
    [InlineData(80f, 2.5f, 40f)]       // only the half second after the first two pays
    [InlineData(-100f, 3f, 100f)]      // reversing fast counts too
    [InlineData(79f, 5f, 0f)]
    [InlineData(120f, 1.9f, 0f)]
    public void SpeedScoresOnlyAfterTwoSecondsAtEightyOrMore(float speed, float seconds, float score)
    {
        LoadDriven();
        Hold(speed, seconds);
        // A float as third argument is a tolerance, while an int is a number of decimals. Here it
        // is 5 % of the score, and the added 0.01 keeps it above 0 when no score is expected.
        Assert.Equal(score, Player.score_Speed, score * 0.05f + 0.01f);   // a frame either way
        Assert.Equal(0f, Player.score_Stunt);
    }

    [Theory]
    [InlineData(true, 100f, 250f)]     // half a second in the air, then 500 a second
    [InlineData(true, 60f, 0f)]        // too slow for a stunt
    [InlineData(false, 100f, 0f)]      // on the ground
    public void AirTimeAboveEightyScoresAStunt(bool inTheAir, float speed, float score)
    {
        LoadDriven();
        // Lifted before the speed is held, so the whole second of Hold is spent in the air: 0.5 s
        // × 500 = 250.
        if (inTheAir) Airborne();
        Hold(speed, 1f);
        Assert.Equal(score, Player.score_Stunt, score * 0.05f + 0.01f);
    }

    /// <summary>
    /// One second less the first half leaves 0.5 s × 150 = 75. A slip of exactly 0.25 pays nothing.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 50f, 75f)]       // 150 a second after the first half second
    [InlineData(-0.3f, 50f, 75f)]      // either way round
    [InlineData(0.25f, 50f, 0f)]       // not sideways enough
    public void ADriftScoresAfterHalfASecond(float slip, float speed, float score)
    {
        LoadDriven();
        Hold(speed, 1f, slip);
        Assert.Equal(score, Player.score_Drift, score * 0.05f + 0.01f);
    }

    [Fact]
    public void ACarNobodyDrivesScoresNothingAndItsTimersStop()
    {
        LoadDriven();
        // One and a half seconds is too short for a speed score but long enough for a drift score.
        // Were the speeding timer to run on through the next three seconds, it would reach 4.5 s
        // and score_Speed could not stay 0.
        Hold(100f, 1.5f, 0.4f);
        Player.busting = 30f;
        PlayerCar.canControl = false;
        Hold(100f, 3f, 0.4f);
        Assert.Equal(0f, Player.score_Speed);
        Assert.Equal(0f, Player.speedingTime);
        Assert.Equal(0f, Player.driftingTime);
        Assert.Equal(0f, Player.busting);
        Assert.True(Player.score_Drift > 0f, "scores already earned stay");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.005f)]
    public void FelonyForDriftingNearPoliceGrowsWithGameTimeNotFrames(float frame)
    {
        LoadDriven();
        Police.near = true;
        // Set directly and not through Hold, because Hold runs at the fixed Frame. Two seconds
        // take 100 frames at 0.02 and 400 at 0.005, yet both must add 0.04. That total also shows
        // felony counting from the start, without the half second that drift scores wait for.
        Driving.speed = 50f;
        Driving.slip = 0.4f;
        Host.RunSeconds(2f, frame);
        // 0.02 a second, at any frame rate.
        Assert.Equal(0.04f, Police.added, 3);
    }

    [Fact]
    public void StuntsAwayFromPoliceAddNoFelony()
    {
        LoadDriven();
        // In the air, fast and sideways at once, so the absent police are what keeps the total at
        // 0.
        Airborne();
        Hold(120f, 2f, 0.4f);
        Assert.Equal(0f, Police.added);
    }
}

public sealed class PlayerCarPoliceTests : PlayerCarTest
{
    [Fact]
    public void APursuitFillsTheMeterToABustWithAFineThatPayingClearsOnce()
    {
        LoadDriven();
        StoreRecord(d => d.playerMoney = 1000);
        Police.near = Police.chasing = true;
        Police.felony = 50f;
        Mesk_Player? busted = null;
        Mesk_Events.OnLocalPlayerBusted += p => busted = p;

        // The arresting car calls Busting each frame: 20 a second fills the meter in 5 s.
        Driving.speed = 0f;
        // The cap of 260 frames ends the loop if the bust never comes; otherwise it stops at the
        // frame in which the car is busted.
        for (int i = 0; i < 260 && !Player.busted; i++)
        {
            Player.Busting();
            Host.Step(Frame);
        }

        Assert.True(Player.busted);
        Assert.Same(Player, busted);
        Assert.False(PlayerCar.canControl);
        Assert.True(Player.inPursue && Player.policeNearby);
        // 50 felony × 0.02 × 30 = 30 a second of pursuit near police.
        Assert.InRange(Player.policeFineMoney, 145f, 155f);
        // Kept before paying, because paying sets the fine to 0.
        float fine = Player.policeFineMoney;

        Police.chasing = false;          // the arrest ends the chase
        Manager.PayFineToBeFree();
        Host.Step(Frame);

        // The fraction is dropped from the charge: a fine of 149.7 takes 149.
        Assert.Equal(1000 - (int)fine, Mesk.GetMoney());
        Assert.Equal(0f, Player.policeFineMoney);
        Assert.False(Player.busted);
        Assert.True(PlayerCar.canControl);
        Assert.Equal(0f, Player.busting);
        Assert.Equal(1, Police.cleared);
    }

    /// <summary>
    /// Falling means 20 a second, so 50 becomes 30 after one second. While chased, the meter falls
    /// only when police are near and the car is fast, here 50 against 20.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, true)]    // nobody chasing: the meter falls
    [InlineData(true, true, 50f, true)]     // chased but getting away fast near police
    [InlineData(true, true, 20f, false)]    // chased and slow: it holds
    [InlineData(true, false, 50f, false)]   // chased from afar: it holds
    public void TheMeterFallsWhenNotChasedOrWhenOutrunningNearbyPolice(bool chasing, bool near, float speed, bool falls)
    {
        LoadDriven();
        Police.chasing = chasing;
        Police.near = near;
        Player.busting = 50f;
        Hold(speed, 1f);
        Assert.Equal(falls ? 30f : 50f, Player.busting, 1);
    }

    [Fact]
    public void AWreckOrACarWithoutHealthIsNeverBusted()
    {
        LoadDriven();
        // No health means not alive, and both calls must then leave the car's state untouched.
        Player.MaxDamage = 0f;
        Player.Busting();
        Player.Busted();
        Assert.Equal(0f, Player.busting);
        Assert.False(Player.busted);
    }
}

public sealed class PlayerCarResetTests : PlayerCarTest
{
    private static Keyboard Keys => Keyboard.Current!;

    private void Tilt()
    {
        // A roll of 170 degrees puts the car nearly on its roof, with its up vector pointing down.
        // The heading of 40 degrees is there to be checked after a reset.
        Velk.Transport(PlayerCar, new Vector3(10f, 0.6f, 5f), Mathx.Euler(0f, 40f, 170f));
        Host.Step(Frame);
    }

    [Fact]
    public void PressingRRightsTheCarTwoMetresUpOnceEveryTwoSeconds()
    {
        LoadDriven();
        // Slow enough for a reset to be allowed; at 30 it is refused.
        Driving.speed = 20f;
        Tilt();
        var before = PlayerCar.Transform.Position;

        Keys.Press(Key.R);
        Host.Step(Frame);
        Keys.Release(Key.R);
        Host.Step(Frame);

        var after = PlayerCar.Transform;
        // The range leaves room for the car to fall a little, or settle, in the two frames since
        // the press.
        Assert.InRange(after.Position.Y - before.Y, 1.5f, 2.5f);
        Assert.True(after.Up.Y > 0.999f, "upright");
        // Takes the heading back out of the forward vector: righting must remove the roll and keep
        // the 40 degrees.
        Assert.Equal(40f, MathF.Atan2(after.Forward.X, after.Forward.Z) * 180f / MathF.PI, 1);

        // A second press inside the cooldown does nothing.
        Tilt();
        Keys.Press(Key.R);
        Host.Step(Frame);
        Keys.Release(Key.R);
        Host.Step(Frame);
        Assert.True(PlayerCar.Transform.Up.Y < 0f, "still on its roof");
    }

    [Fact]
    public void HoldingRForThreeSecondsInAllSendsTheCarToTheSpawnPoint()
    {
        LoadDriven();
        Driving.speed = 0f;
        Velk.Transport(PlayerCar, new Vector3(50f, 0.05f, 50f), Quaternion.Identity);
        Keys.Press(Key.R);
        // Hold time adds up across the release: 1.5 s isn't enough, and 1.5 + 1.6 = 3.1 s passes
        // the limit of 3. The car starts far from the spawn point, so the distance check in
        // between proves that the first hold didn't send it there.
        Run(1.5f);
        Keys.Release(Key.R);
        Run(0.5f);
        Assert.True(Vector3.Distance(SpawnAt, PlayerCar.Transform.Position) > 10f);
        Keys.Press(Key.R);
        Run(1.6f);
        Keys.Release(Key.R);
        Assert.True(Vector3.Distance(SpawnAt, PlayerCar.Transform.Position) < 1f, "at " + PlayerCar.Transform.Position);
        // About 0.1 s of holding is left over after the reset at 3 s, hence a limit of 0.15 and
        // not 0.
        Assert.True(Player.resettedTimeForHardReset < 0.15f, "the hold starts again from 0");
    }

    /// <summary>
    /// Too much speed refuses silently. The message depends on the bust meter being above 0 and not
    /// on the chase, which is on in both rows.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, "")]
    [InlineData(0f, 10f, "You can't reset the vehicle in pursue!")]
    public void NoResetWhileFastOrWhileBeingBusted(float speed, float busting, string toast)
    {
        LoadDriven(() => Informer.infoText!.Value = "");
        Police.chasing = true;          // keeps the meter where it is
        Player.busting = busting;
        Driving.speed = speed;
        Tilt();
        Keys.Press(Key.R);
        Run(0.5f);
        Keys.Release(Key.R);
        Host.Step(Frame);
        Assert.True(PlayerCar.Transform.Up.Y < 0f, "not reset");
        Assert.Equal(toast, Informer.infoText!.Value);
    }
}
