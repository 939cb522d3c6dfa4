using System.Numerics;
using Content.Police;
using Engine;
using Game.World;

namespace Game.Tests;

/// <summary>A guilty entity whose state a test sets directly.</summary>
public sealed class TestGuilty : Ruko_GuiltyEntity
{
    public bool alive = true, busted, canControl = true;
    public float speed;
    public int bustingCalls;

    public override bool Alive => alive;
    public override bool Busted => busted;
    public override bool CanControl => canControl;
    public override float Speed => speed;
    public override void Busting() => bustingCalls++;
}

/// <summary>
/// A scene with the police manager (the shipped wanted-level table), the police car list, a floor
/// and a pursued target; stepped at 50 frames a second.
/// </summary>
public abstract class PoliceTest : VehicleTest
{
    protected const float Frame = 0.02f;

    protected Ruko_PoliceManager Police = null!;
    protected Mesk_CopsManager Cops = null!;
    protected TestGuilty Target = null!;
    /// <summary>Felony values the police manager forwarded, in order.</summary>
    protected readonly List<float> Forwarded = new();

    /// <summary>Builds the scene as a load would; <paramref name="edit"/> runs before anything wakes. Steps the first frame.</summary>
    protected void Load(Action? edit = null)
    {
        using (Host.ActiveScene.SuspendLifecycle())
        {
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0f, -1f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(1000f, 2f, 1000f);
            Police = new GameObject("Ruko_PoliceManager").AddComponent<Ruko_PoliceManager>();
            Police.felonyLevels = new List<Ruko_FelonyLevel>(PoliceContent.FelonyTable());
            Cops = new GameObject("Mesk_CopsManager").AddComponent<Mesk_CopsManager>();
            Target = new GameObject("Target").AddComponent<TestGuilty>();
            edit?.Invoke();
        }
        Police.SetCurrentTarget(Target);
        Police.OnPlayerFelonyChange += Forwarded.Add;
        Host.Step(Frame);
    }

    /// <summary>A gameplay manager whose start-up catalogue car spawns out of the way (call inside a load's edit); <see cref="UsePlayerCar"/> replaces it.</summary>
    protected static Game.Flow.Mesk_GameplayManager AddGameplay(Vector3 spawnAt)
    {
        var gameplay = new GameObject("Mesk_GameplayManager").AddComponent<Game.Flow.Mesk_GameplayManager>();
        var spawn = new GameObject("Spawn");
        spawn.Transform.Position = spawnAt;
        gameplay.spawnPoint = spawn.AddComponent<Game.Flow.Mesk_SpawnPoint>();
        return gameplay;
    }

    /// <summary>Makes <paramref name="car"/> the gameplay manager's player car in place of the one it spawned.</summary>
    protected static void UsePlayerCar(Game.Flow.Mesk_GameplayManager gameplay, Game.Flow.Mesk_Player? car)
    {
        if (gameplay.player && gameplay.player != car) EngineObject.Destroy(gameplay.player!.GameObject);
        gameplay.player = car;
    }

    protected static readonly Vector3 OutOfTheWay = new(300f, 0.1f, 300f);

    protected void Run(float seconds, float frame = Frame) => Host.RunSeconds(seconds, frame);

    protected bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.Step(Frame);
        return condition();
    }
}
