using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// Base of every mission kind: its texts, the objects it switches, countdown, time limit, reward and
/// whether the character must sit in the player car. A mission is a scene object that stays inactive
/// until the gameplay manager starts it. The kinds write the progress values every frame for the HUD
/// and the target arrow.
/// </summary>
public abstract class AMesk_Mission : AMesk_Component
{
    public bool startMissionInstantly = true;            // no countdown wait
    public Mesk_MissionObjectivePosition? transportToThisLocation;   // none: the car stays where it is
    public string misssionStartInfo = "Get Ready!";      // toasts; empty shows none
    public string missionCompletedInfo = "Success!";
    public string missionFailedInfo = "Failed!";
    public GameObject?[]? gameobjectsToEnable;           // on at the start, off at the end
    public GameObject?[]? gameobjectsToDisable;          // off at the start, on at the end
    public bool reenableMarkerAfterMission = true;
    public float reenableMarkerInSeconds;                // s of scaled time; above 0 wins over the switch above
    public int countDown = 3;                            // s before the mission starts
    public bool timeLimited;
    public float time = 60f;                             // s, the limit when timeLimited
    public bool rewardPlayer = true;
    public int reward = 10000;                           // money
    public bool isCarMission = true;
    public float percentage = -1f;                       // HUD progress; below 0 shows none
    public float percentageOver = 100f;                  // what the HUD shows percentage against
    public Vector3 currentTarget;                        // where the arrow points; zero means none

    /// <summary>No progress shown and no target: the state before a run and after it.</summary>
    protected void ResetProgress()
    {
        percentage = -1f;
        percentageOver = 100f;
        currentTarget = Vector3.Zero;
    }

    /// <summary>
    /// The share of <paramref name="total"/> items done, in percent, and the arrow on the next one;
    /// nothing shown once none remain or there are none.
    /// </summary>
    protected void ShowItemProgress(int total, int remaining, Vector3 next)
    {
        if (total <= 0 || remaining <= 0)
        {
            percentage = -1f;
            currentTarget = Vector3.Zero;
            return;
        }
        percentage = 100f - Mathx.Clamp01((float)remaining / total) * 100f;
        currentTarget = next;
    }
}
