namespace Game.Flow;

/// <summary>
/// The saved progress, stored as JSON under the preference key "SaveKey"; members are written in
/// this order.
/// </summary>
[Serializable]
public class Mesk_SaveData
{
    public string playerName = "PlayerName";
    public int playerMoney;
    public int selectedVehicle;                       // row of Mesk_PlayerVehicles driven in gameplay
    public int selectedScene = 2;                     // build index of the gameplay scene; 0 and 1 are the launch and the menu
    public List<int> ownedVehicles = new();           // rows owned, in the order unlocked
    public List<string> completedMissions = new();    // object names of the missions won, in order
    public float audioVolume = 1f;                    // 0..1, the listener's volume
    public float musicVolume = 0.65f;                 // 0..1
    public bool imageEffects;
    public bool shadows = true;                       // on: the renderer draws them at the default quality
    public bool firstGameplay = true;                 // until the first change that counts as play
}
