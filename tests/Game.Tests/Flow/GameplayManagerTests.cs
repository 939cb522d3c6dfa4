/*
 * Checks what the gameplay manager does for the player's car outside missions: spawning it,
 * switching lights for day or night, turning score into money and settling fines. A test calls the
 * inherited Load, whose callback changes the scene's objects before the manager acts on them, then
 * moves time on with Run or Host.Step. Results are read from the manager, the stored record, the
 * log and the recorded events. Money is compared with a balance taken after loading, so only
 * differences count.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Traffic;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class GameplayManagerTests : GameplayTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSelectedCarSpawnsAtTheSpawnPointAsThePlayerVehicleControllableOnlyWithoutACharacterToGetIn(bool withCharacter)
    {
        // The index must be among the owned vehicles. Index 1 is the second car, which the name
        // check below expects to start with Car B.
        StoreRecord(d => { d.selectedVehicle = 1; d.ownedVehicles = new List<int> { 0, 1 }; });
        Time.TimeScale = 0f;   // left paused by the menu the scene was loaded from
        StandInCharacter? character = null;
        Load(() =>
        {
            // Set inside the callback because the low beams are expected on as soon as the car has
            // spawned, without waiting for the later periodic pass over the cars.
            Manager.isDay = false;
            if (withCharacter) character = new GameObject("Character").AddComponent<StandInCharacter>();
        });

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, Manager.lastSelectedVehicleIndex);
        var car = PlayerCar;
        Assert.StartsWith("Car B", car.Name);
        var at = car.Transform.Position;
        Assert.True(MathF.Abs(at.X - SpawnAt.X) < 0.01f && MathF.Abs(at.Z - SpawnAt.Z) < 0.01f && MathF.Abs(at.Y - SpawnAt.Y) < 0.2f, "spawned at " + at);
        Assert.Same(car, Velk_SceneManager.Instance.activePlayerVehicle);
        Assert.Equal(!withCharacter, car.canControl);
        Assert.True(car.Lights!.lowBeamHeadlights, "night: the low beams are on");
        Assert.Equal(1, EventCount("spawned"));
        Assert.Same(FreeRoam, Manager.currentMission);
        Assert.Equal(Mesk_GameStates.GameState.Stopped, Manager.gameState);
        Assert.DoesNotContain(Logged.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AMissingSpawnPointIsReportedAndMadeAhead()
    {
        // With no spawn point the manager logs an error and makes its own at (0, 1.5, 15), so the
        // car can still be spawned.
        Load(() => Manager.spawnPoint = null);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Spawn point couldn't found"));
        Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, 15f), Manager.spawnPoint!.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void SpawningAgainReplacesTheCar()
    {
        Load(() => Manager.spawnPoint = null);
        var first = Player;

        Manager.SpawnPlayer(true);
        Host.Step(Frame);

        // An engine object converts to false once destroyed, while the C# reference itself stays
        // usable for the comparison on the next line.
        Assert.False(first, "the old car is destroyed");
        Assert.NotSame(first, Player);
        Assert.Same(PlayerCar, Velk_SceneManager.Instance.activePlayerVehicle);
        Assert.Equal(2, EventCount("spawned"));
    }

    [Fact]
    public void EnteringTheOpenWorldIsReportedOncePerProcessAcrossSceneLoads()
    {
        // The scene is registered and loaded by hand because the test needs two loads in one
        // process. Both spawn a car, giving two spawn events, but the analytics event must appear
        // once.
        SceneRegistry.Register(Gameplay, "Gameplay", _ => Build());
        Assert.True(Host.LoadSceneNow(Gameplay));
        Host.RunFrames(3, Frame);
        Assert.True(Host.LoadSceneNow(Gameplay));
        Host.RunFrames(3, Frame);

        Assert.True(Manager, "the second load's manager runs");
        Assert.Equal(2, EventCount("spawned"));
        var entered = Reported("enter_open_world");
        Assert.Single(entered);
        Assert.Equal("", entered[0].Payload);
    }

    [Fact]
    public void AfterOneAndAHalfSecondsEveryRegisteredCarAndActiveTrafficCarFollowsTheDayFlag()
    {
        Plin_CarController traffic = null!;
        Velk_CarController other = null!;
        Load(() =>
        {
            Manager.isDay = false;
            _ = Plin_SceneManager.Instance;
            var car = new GameObject("Traffic Car");
            car.Transform.Position = new Vector3(-50f, 0.5f, 0f);
            car.AddComponent<Rigidbody>().UseGravity = false;
            traffic = car.AddComponent<Plin_CarController>();
        });
        // This car joins after loading, so its lights can only follow the day flag through the
        // manager's pass over the registered vehicles.
        other = EngineObject.Instantiate(PlayerCarTemplate("Parked"), new Vector3(20f, 0.05f, 0f), Quaternion.Identity);
        Host.Step(Frame);
        Assert.Contains(other, Velk_SceneManager.Instance.allVehicles);

        // The two runs bracket the pass: at about 1.4 s both cars are still in their day state,
        // and at about 1.52 s they have switched to night.
        Run(1.4f);
        Assert.False(traffic.isNight);
        Assert.False(other.Lights!.lowBeamHeadlights);

        Run(0.12f);
        Assert.True(traffic.isNight);
        Assert.True(other.Lights!.lowBeamHeadlights);
        Assert.True(PlayerCar.Lights!.lowBeamHeadlights);
    }

    [Fact]
    public void ScoreTurnsIntoMoneyEverySecondKeepingTheFractionOwed()
    {
        Load();
        int money = Mesk.GetMoney();
        // 10.5 points pay 10 whole units at the first one-second tick and leave 0.5 owed. Runs of
        // 0.9 s and 0.12 s sit on either side of that tick.
        Player.score_Speed = 10.5f;

        Run(0.9f);
        Assert.Equal(money, Mesk.GetMoney());
        Run(0.12f);
        Assert.Equal(money + 10, Mesk.GetMoney());
        Assert.Equal(money + 10, Stored.playerMoney);

        // The half point left over is still owed: with another half it pays on the next tick.
        Player.score_Drift = 0.5f;
        Run(1f);
        Assert.Equal(money + 11, Mesk.GetMoney());
        // Three more ticks with unchanged scores pay nothing, because payment follows what the
        // score has gained and not its total.
        Run(3f);
        Assert.Equal(money + 11, Mesk.GetMoney());
    }

    [Fact]
    public void ChangingCarsNeitherCostsMoneyNorPaysTheSameScoreTwice()
    {
        Load();
        int money = Mesk.GetMoney();
        var first = Player;
        first.score_Speed = 120.7f;
        Run(1.01f);
        Assert.Equal(money + 120, Mesk.GetMoney());

        var second = EngineObject.Instantiate(PlayerCarTemplate("Other Car"), new Vector3(20f, 0.05f, 0f), Quaternion.Identity)
            .GetComponent<Mesk_Player>()!;
        Manager.player = second;   // the character got into another car
        Run(1f);
        // The second car's score is 0, far below the 120.7 already counted for the first. The drop
        // must not be taken from the player's money.
        Assert.Equal(money + 120, Mesk.GetMoney());
        second.score_Stunt = 30f;
        Run(1f);
        Assert.Equal(money + 150, Mesk.GetMoney());

        Manager.player = first;
        // Back in the first car only the gain counts: 125.7 - 120.7 = 5 points, so the total goes
        // from 150 to 155.
        first.score_Speed = 125.7f;
        Run(1f);
        Assert.Equal(money + 155, Mesk.GetMoney());
    }

    [Fact]
    public void ABustedCarShowsItsFineAndPayingItReleasesTheCar()
    {
        Load();
        var hud = new GameObject("Mesk_UI_Manager").AddComponent<Mesk_UI_Manager>();
        hud.bustedLabel = new GameObject("Busted");
        // Hidden first, so that the later check proves Busted itself shows the label.
        hud.bustedLabel.SetActive(false);
        hud.policeFineText = hud.bustedLabel.AddComponent<Engine.UI.Text>();
        int money = Mesk.GetMoney();
        Player.MaxDamage = 100f;
        // The fraction tells two conversions apart: the label shows the fine as 251, while paying
        // takes 250 from the balance.
        Player.policeFineMoney = 250.6f;

        Player.Busted();
        Assert.True(hud.bustedLabel.ActiveSelf);
        Assert.Equal("Pay $251\nTo Be Free!", hud.policeFineText.Value);
        Assert.False(PlayerCar.canControl);

        Manager.PayFineToBeFree();
        Assert.Equal(money - 250, Mesk.GetMoney());
        Assert.False(Player.busted);
        Assert.True(PlayerCar.canControl);
        Assert.False(hud.bustedLabel.ActiveSelf);
        Assert.Equal("", hud.policeFineText.Value);
        Assert.Equal(0f, Player.policeFineMoney);   // paid: a second bust charges only what is fined after
    }
}
