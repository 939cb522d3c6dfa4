using Engine;

namespace Game.Flow;

/// <summary>The save record's completed missions, by the mission's object name (case-sensitive).</summary>
public static class MissionProgress
{
    public static bool IsCompleted(string missionName)
    {
        Mesk_SaveGameManager.Load();
        return missionName != null && Mesk_SaveGameManager.saveData.completedMissions.Contains(missionName);
    }

    /// <summary>Records a won mission once; nothing is written when it is already recorded.</summary>
    public static void SetCompleted(string missionName)
    {
        if (string.IsNullOrEmpty(missionName))
        {
            Log.Error("A mission without a name can't be recorded as completed.");
            return;
        }
        Mesk_SaveGameManager.Load();
        var completed = Mesk_SaveGameManager.saveData.completedMissions;
        if (completed.Contains(missionName)) return;
        completed.Add(missionName);
        Mesk_SaveGameManager.Save();
    }
}
