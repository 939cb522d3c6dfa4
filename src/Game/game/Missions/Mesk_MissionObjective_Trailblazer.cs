/*
 * Polls the cones below the mission object and turns their collided flags into HUD progress, an
 * arrow target and, in the end, success. Awake collects the cones and records their poses, and
 * OnEnable re-arms them and puts them back. Update counts the cones not yet hit; at none left it
 * calls Completed, which resets the run before it tells the gameplay manager. OnDisable clears
 * only the counts and the progress.
 */
using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// A cone run: hit every cone (the mission's children) with the player car before the clock runs
/// out. Hit cones fly; the run puts them back when it ends or starts again.
/// </summary>
public class Mesk_MissionObjective_Trailblazer : AMesk_Mission, IMesk_CheckEditorError
{
    public List<Mesk_MissionObjective_TrailblazerItem> obstacles = new();
    /// <summary>
    /// Slot i belongs to obstacles[i] as the list stood in Initialize, so the list's order must not
    /// change between the two.
    /// </summary>
    public Vector3[] defaultPositions = Array.Empty<Vector3>();
    public Quaternion[] defaultRotations = Array.Empty<Quaternion>();
    public int remainingObstacles;
    public int totalObstacles;

    public override void Awake() => Initialize();

    public override void OnEnable() => Restart();

    public override void OnDisable() => ResetCounts();

    public void Initialize()
    {
        GetAllTrailblazerObstacles();
        defaultPositions = new Vector3[obstacles.Count];
        defaultRotations = new Quaternion[obstacles.Count];
        ResetCounts();
        for (int i = 0; i < obstacles.Count; i++)
        {
            // A missing cone keeps a zero slot, which Restart treats as no recorded place.
            if (!obstacles[i]) continue;
            defaultPositions[i] = obstacles[i].Transform.Position;
            defaultRotations[i] = obstacles[i].Transform.Rotation;
        }
    }

    /// <summary>Every cone among the children, inactive ones included, in hierarchy order.</summary>
    public void GetAllTrailblazerObstacles()
    {
        obstacles.Clear();
        obstacles.AddRange(GetComponentsInChildren<Mesk_MissionObjective_TrailblazerItem>(true));
    }

    public void AddTrailblazerObstacle(Mesk_MissionObjective_TrailblazerItem obstacle)
    {
        if (obstacle && !obstacles.Contains(obstacle)) obstacles.Add(obstacle);
    }

    /// <summary>Every cone re-armed and, unless it was placed at the world origin, back where it stood.</summary>
    public void Restart()
    {
        ResetCounts();
        for (int i = 0; i < obstacles.Count; i++)
        {
            var cone = obstacles[i];
            if (!cone) continue;
            cone.Restart();
            // A cone added after Initialize lies beyond the arrays: it is re-armed but not moved.
            // The limit on the squared length means a distance of 0.00001 from the origin.
            if (i >= defaultPositions.Length || defaultPositions[i].LengthSquared() < 1e-10f) continue;
            cone.Transform.SetPositionAndRotation(defaultPositions[i], defaultRotations[i]);
            var rigid = cone.rigid;
            if (rigid)
            {
                // The body gets the pose as well as the transform, so that physics goes on from
                // the restored place and not from where the hit sent the cone.
                rigid.Position = defaultPositions[i];
                rigid.Rotation = defaultRotations[i];
            }
        }
    }

    public override void Update()
    {
        if (obstacles == null || obstacles.Count == 0)
        {
            remainingObstacles = totalObstacles = 0;
            ShowItemProgress(0, 0, Vector3.Zero);
            return;
        }

        totalObstacles = obstacles.Count;
        remainingObstacles = 0;
        Vector3 next = Vector3.Zero;
        bool found = false;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var cone = obstacles[i];
            // A destroyed cone counts as hit: it stays in the total but can't hold up the end of
            // the run.
            if (!cone || cone.collided) continue;
            remainingObstacles++;
            if (found) continue;
            next = cone.Transform.Position;
            found = true;
        }
        // With 10 cones and 4 hit, 6 remain and this shows 100 - 0.6 * 100 = 40 percent, with the
        // arrow on the first standing cone in list order.
        ShowItemProgress(totalObstacles, remainingObstacles, next);
        if (remainingObstacles == 0 && totalObstacles > 0) Completed(true);
    }

    public void Completed(bool state)
    {
        // The cones go back before the manager hears of the end, so whatever reacts to the result
        // finds the run already reset.
        Restart();
        var gameplay = Mesk_GameplayManager.Instance;
        if (gameplay) gameplay.MissionCompleted(state);
    }

    private void ResetCounts()
    {
        remainingObstacles = totalObstacles = 0;
        ResetProgress();
    }

    public List<string> CheckErrors()
    {
        var errors = new List<string>();
        // An empty list is filled from the children first; the error is only for a mission that
        // has no cones below it.
        if (obstacles == null || obstacles.Count == 0) GetAllTrailblazerObstacles();
        if (obstacles == null || obstacles.Count == 0)
            errors.Add("Trailblazer obstacles couldn't found on " + GameObject.Name + "; add cones as its children.");
        return errors;
    }
}
