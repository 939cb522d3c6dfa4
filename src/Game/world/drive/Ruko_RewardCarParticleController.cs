using Engine;

namespace Game.World;

/// <summary>The highlight round a car offered as a reward; it goes out when the car is boarded.</summary>
public class Ruko_RewardCarParticleController : Behaviour
{
    public ParticleSystem? rewardParticle;

    public void DisableParticle()
    {
        if (!rewardParticle) rewardParticle = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (!rewardParticle) return;
        rewardParticle.Stop(withChildren: true);
        rewardParticle.Clear(withChildren: true);
        rewardParticle.GameObject.SetActive(false);
    }
}
