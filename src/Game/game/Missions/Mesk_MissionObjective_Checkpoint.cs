/*
 * Polls the gates below the mission object and turns their passed flags into HUD progress, an
 * arrow target and, in the end, success. Awake collects the gates and records their poses;
 * OnEnable clears the flags and restores those poses. The gates set their flags in their own
 * triggers, and Update only counts what is left. Once nothing is left it reports to the gameplay
 * manager through Completed.
 */
using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// A checkpoint run: drive the player car through every gate (the mission's children) before the
/// clock runs out. Gates may be passed in any order; the arrow shows the first one not yet passed.
/// </summary>
public class Mesk_MissionObjective_Checkpoint : AMesk_Mission, IMesk_CheckEditorError
{
    public List<Mesk_MissionObjective_CheckpointItem> checkpoints = new();
    /// <summary>
    /// Slot i belongs to checkpoints[i] as the list stood in Initialize, so a reordered list would
    /// send gates to each other's places.
    /// </summary>
    public Vector3[] defaultPositions = Array.Empty<Vector3>();
    public Quaternion[] defaultRotations = Array.Empty<Quaternion>();
    public int remainingCheckpoints;
    public int totalCheckpoints;

    public override void Awake() => Initialize();

    public override void OnEnable() => Restart();

    public override void OnDisable() => ResetCounts();

    public void Initialize()
    {
        GetAllCheckpoints();
        defaultPositions = new Vector3[checkpoints.Count];
        defaultRotations = new Quaternion[checkpoints.Count];
        for (int i = 0; i < checkpoints.Count; i++)
        {
            if (!checkpoints[i]) continue;
            defaultPositions[i] = checkpoints[i].Transform.Position;
            defaultRotations[i] = checkpoints[i].Transform.Rotation;
        }
        ResetCounts();
    }

    /// <summary>Every gate among the children, inactive ones included, in hierarchy order.</summary>
    public void GetAllCheckpoints()
    {
        checkpoints.Clear();
        checkpoints.AddRange(GetComponentsInChildren<Mesk_MissionObjective_CheckpointItem>(true));
    }

    public void AddCheckpoint(Mesk_MissionObjective_CheckpointItem checkpoint)
    {
        if (checkpoint && !checkpoints.Contains(checkpoint)) checkpoints.Add(checkpoint);
    }

    /// <summary>Every gate unpassed and back where it stood when the scene loaded.</summary>
    public void Restart()
    {
        ResetCounts();
        for (int i = 0; i < checkpoints.Count; i++)
        {
            var gate = checkpoints[i];
            if (!gate) continue;
            gate.passed = false;
            // A gate added through AddCheckpoint after Initialize has no recorded pose and stays
            // where it is.
            if (i < defaultPositions.Length) gate.Transform.SetPositionAndRotation(defaultPositions[i], defaultRotations[i]);
        }
    }

    public override void Update()
    {
        if (checkpoints == null || checkpoints.Count == 0)
        {
            remainingCheckpoints = totalCheckpoints = 0;
            ShowItemProgress(0, 0, Vector3.Zero);
            return;
        }

        totalCheckpoints = checkpoints.Count;
        remainingCheckpoints = 0;
        Vector3 next = Vector3.Zero;
        bool found = false;
        for (int i = 0; i < checkpoints.Count; i++)
        {
            var gate = checkpoints[i];
            // A gate destroyed during play still counts in the total but not as remaining, so it
            // reads as passed.
            if (!gate || gate.passed) continue;
            remainingCheckpoints++;
            // Counting goes on after the first open gate is found; only the arrow's choice is
            // settled here.
            if (found) continue;
            next = gate.Transform.Position;
            found = true;
        }
        // With 8 gates and 6 open this shows 100 - 0.75 * 100 = 25 percent. With none open it
        // hides the progress and the arrow.
        ShowItemProgress(totalCheckpoints, remainingCheckpoints, next);
        if (remainingCheckpoints == 0 && totalCheckpoints > 0) Completed(true);
    }

    public void Completed(bool success)
    {
        remainingCheckpoints = totalCheckpoints = 0;
        var gameplay = Mesk_GameplayManager.Instance;
        if (gameplay) gameplay.MissionCompleted(success);
    }

    private void ResetCounts()
    {
        remainingCheckpoints = totalCheckpoints = 0;
        ResetProgress();
    }

    public List<string> CheckErrors()
    {
        var errors = new List<string>();
        // The list is filled here when empty, so the check also works before Awake has run.
        if (checkpoints == null || checkpoints.Count == 0) GetAllCheckpoints();
        if (checkpoints == null || checkpoints.Count == 0)
            errors.Add("Checkpoints couldn't found on " + GameObject.Name + "; add gates as its children.");
        return errors;
    }
}
