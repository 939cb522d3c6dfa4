using System.Numerics;
using Content;
using Engine;
using Game.Flow;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Cash a citizen drops lands on its own body: when every character could take pick-ups, the body
/// (or any passer-by) took it at once and the player was paid without walking over it.
/// </summary>
public sealed class DroppedCashTests : OnFootTest
{
    [Fact]
    public void Cash_dropped_by_a_dead_citizen_lies_until_the_player_takes_it()
    {
        LoadOnFoot(SpawnAt + new Vector3(-8f, 0f, -6f));
        var at = Character.Transform.Position + new Vector3(0f, 0f, -6f);
        var citizen = EngineObject.Instantiate(PedestrianScene.CitizenTemplate(), at, Quaternion.Identity);
        citizen.GetComponent<Ruko_NPCDropOnDeath>()!._moneyDropChance = 1f;
        Host.Step(Frame);
        int cash = Mesk.GetMoney();

        citizen.GetComponent<Health>()!.ImmediateDeath(at, Vector3.Zero, null);
        Host.RunFrames(5, Frame);
        var money = citizen.GameObject.Scene!.RootObjects.Single(o => o.GetComponent<MoneyPickupItem>());
        Assert.Equal(cash, Mesk.GetMoney());

        Character.SetPosition(money.Transform.Position with { Y = Character.Transform.Position.Y });
        Host.RunFrames(3, Frame);
        Assert.False(money);
        Assert.True(Mesk.GetMoney() > cash);
    }
}
