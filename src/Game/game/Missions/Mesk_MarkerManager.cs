using System.Collections;
using Engine;

namespace Game.Flow;

/// <summary>
/// The scene's mission markers (its children): all go dark when a mission starts and come back
/// when it ends, at once or after their mission's delay.
/// </summary>
public class Mesk_MarkerManager : AMesk_Manager
{
    private static Mesk_MarkerManager? instance;

    static Mesk_MarkerManager() { StaticState.Register(() => instance = null); }

    public static Mesk_MarkerManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_MarkerManager>();
            return instance ? instance : null;
        }
    }

    public List<Mesk_Marker> allMarkers = new();

    public override void Awake() => GetAllMarkers();

    public override void OnEnable()
    {
        Mesk_Events.OnMissionChanged += CheckMarkers;
        Mesk_Events.OnMissionCompleted += CheckMarkers;
    }

    public override void OnDisable()
    {
        Mesk_Events.OnMissionChanged -= CheckMarkers;
        Mesk_Events.OnMissionCompleted -= CheckMarkers;
    }

    /// <summary>Every marker below this object, inactive ones included, in hierarchy order.</summary>
    public void GetAllMarkers() => allMarkers = new List<Mesk_Marker>(GetComponentsInChildren<Mesk_Marker>(true));

    public void AddNewMarker(Mesk_Marker marker) => allMarkers.Add(marker);

    public void CheckMarkers()
    {
        var gameplay = Mesk_GameplayManager.Instance;
        if (!gameplay) return;
        if (gameplay.OnMission)
        {
            DeactivateAllMarkers();
            return;
        }
        for (int i = 0; i < allMarkers.Count; i++)
        {
            var marker = allMarkers[i];
            if (!marker || marker.GameObject.ActiveSelf) continue;
            var mission = marker.connectedMission;
            if (!mission) continue;
            if (mission.reenableMarkerInSeconds > 0f) StartCoroutine(ReenableLater(marker, mission.reenableMarkerInSeconds));
            else if (mission.reenableMarkerAfterMission) marker.GameObject.SetActive(true);
            // else it stays off for the rest of the scene
        }
    }

    public void ActivateAllMarkers()
    {
        for (int i = 0; i < allMarkers.Count; i++)
            if (allMarkers[i] && !allMarkers[i].GameObject.ActiveSelf) allMarkers[i].GameObject.SetActive(true);
    }

    public void DeactivateAllMarkers()
    {
        for (int i = 0; i < allMarkers.Count; i++)
            if (allMarkers[i] && allMarkers[i].GameObject.ActiveSelf) allMarkers[i].GameObject.SetActive(false);
    }

    private IEnumerator ReenableLater(Mesk_Marker marker, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (!marker) yield break;
        // A mission started meanwhile keeps it dark (a lit marker could start a second mission on top);
        // that mission's end brings it back by the same rule.
        var gameplay = Mesk_GameplayManager.Instance;
        if (gameplay && gameplay.OnMission) yield break;
        marker.GameObject.SetActive(true);
    }
}
