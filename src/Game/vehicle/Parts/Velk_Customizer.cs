using System.Collections;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Owns the car's <see cref="Velk_CustomizationLoadout"/>, keeps it in the preference store under
/// <see cref="saveFileName"/> and applies it through the managers on its child objects.
/// Stored text that can't be read is never lost: the car takes the defaults, the text stays where it
/// is, and the next save moves it to a key of its own before writing.
/// </summary>
public class Velk_Customizer : Velk_Component
{
    public enum InitializeMethod { Awake = 0, OnEnable = 1, Start = 2, DelayedWithFixedUpdate = 3 }

    /// <summary>Where unreadable stored text goes: the save name followed by this, numbered when taken.</summary>
    public const string UnreadableSuffix = "_Corrupt";

    public string saveFileName = "";        // preference key; one per car model, the shop's keys start with it
    public bool autoInitialize = true;      // editor switch; initializeMethod alone decides
    public bool autoLoadLoadout = true;
    public bool autoSave = true;
    public InitializeMethod initializeMethod = InitializeMethod.Start;
    public Velk_CustomizationLoadout? loadout = new();

    private Velk_VehicleUpgrade_PaintManager? _paintManager;
    private Velk_VehicleUpgrade_WheelManager? _wheelManager;
    private Velk_VehicleUpgrade_UpgradeManager? _upgradeManager;
    private Velk_VehicleUpgrade_SpoilerManager? _spoilerManager;
    private Velk_VehicleUpgrade_SirenManager? _sirenManager;
    private Velk_VehicleUpgrade_CustomizationManager? _customizationManager;
    private Velk_VehicleUpgrade_DecalManager? _decalManager;
    private Velk_VehicleUpgrade_NeonManager? _neonManager;

    // The stored text the last Load couldn't read; kept aside by the next Save.
    [NonSerialized] private string? _unreadableText;

    private T? Manager<T>(ref T? cache) where T : Component
    {
        if (!cache) cache = GetComponentInChildren<T>(true);
        return cache ? cache : null;
    }

    public Velk_VehicleUpgrade_PaintManager? PaintManager => Manager(ref _paintManager);
    public Velk_VehicleUpgrade_WheelManager? WheelManager => Manager(ref _wheelManager);
    public Velk_VehicleUpgrade_UpgradeManager? UpgradeManager => Manager(ref _upgradeManager);
    public Velk_VehicleUpgrade_SpoilerManager? SpoilerManager => Manager(ref _spoilerManager);
    public Velk_VehicleUpgrade_SirenManager? SirenManager => Manager(ref _sirenManager);
    public Velk_VehicleUpgrade_CustomizationManager? CustomizationManager => Manager(ref _customizationManager);
    public Velk_VehicleUpgrade_DecalManager? DecalManager => Manager(ref _decalManager);
    public Velk_VehicleUpgrade_NeonManager? NeonManager => Manager(ref _neonManager);

    public Velk_CustomizationLoadout GetLoadout() => loadout ??= new Velk_CustomizationLoadout();

    /// <summary>Replaces the record by the stored one; without a stored record nothing changes.</summary>
    public void Load()
    {
        if (string.IsNullOrEmpty(saveFileName) || !Prefs.HasKey(saveFileName)) return;
        string text = Prefs.GetString(saveFileName, "");
        if (!Json.TryFromJson<Velk_CustomizationLoadout>(text, out var stored, out var error))
        {
            Log.Error("The customization stored under \"" + saveFileName + "\" couldn't be read (" + error
                + "); " + GameObject.Name + " takes the defaults and the stored text stays until the next save.");
            loadout = new Velk_CustomizationLoadout();
            _unreadableText = text;
            return;
        }
        // A record written by hand or by an older game may lack the tuning part.
        stored.customizationData ??= new Velk_CustomizationData();
        loadout = stored;
        _unreadableText = null;
    }

    /// <summary>Stores the record as JSON under the save name.</summary>
    public void Save()
    {
        var record = GetLoadout();
        if (string.IsNullOrEmpty(saveFileName))
        {
            Log.Error(GameObject.Name + " has no save name; its customization isn't saved.");
            return;
        }
        string text = Json.ToJson(record);
        // An empty text (already logged) must never replace a stored record.
        if (text.Length == 0) return;
        if (_unreadableText != null)
        {
            // Another car of the model may have put the same text aside already.
            if (_unreadableText.Length > 0 && Prefs.GetString(saveFileName, "") == _unreadableText)
            {
                string aside = KeepAside(_unreadableText);
                Log.Warning("The unreadable customization stored under \"" + saveFileName + "\" is replaced; its text is kept under \"" + aside + "\".");
            }
            _unreadableText = null;
        }
        Prefs.SetString(saveFileName, text);
    }

    private string KeepAside(string text)
    {
        string key = saveFileName + UnreadableSuffix;
        for (int i = 1; Prefs.HasKey(key); i++) key = saveFileName + UnreadableSuffix + i;
        Prefs.SetString(key, text);
        return key;
    }

    /// <summary>Applies the record through every present manager.</summary>
    public void Initialize()
    {
        GetLoadout();
        var paint = PaintManager; if (paint) paint.Initialize();
        var wheel = WheelManager; if (wheel) wheel.Initialize();
        var upgrade = UpgradeManager; if (upgrade) upgrade.Initialize();
        var spoiler = SpoilerManager; if (spoiler) spoiler.Initialize();
        var siren = SirenManager; if (siren) siren.Initialize();
        var customization = CustomizationManager; if (customization) customization.Initialize();
        var decal = DecalManager; if (decal) decal.Initialize();
        var neon = NeonManager; if (neon) neon.Initialize();
    }

    /// <summary>Forgets the stored record and puts the car back to its own set-up.</summary>
    public void Delete()
    {
        if (!string.IsNullOrEmpty(saveFileName) && Prefs.HasKey(saveFileName)) Prefs.DeleteKey(saveFileName);
        _unreadableText = null;
        loadout = new Velk_CustomizationLoadout();
        var paint = PaintManager; if (paint) paint.Restore();
        var wheel = WheelManager; if (wheel) wheel.Restore();
        var upgrade = UpgradeManager; if (upgrade) upgrade.Restore();
        var spoiler = SpoilerManager; if (spoiler) spoiler.Restore();
        var siren = SirenManager; if (siren) siren.Restore();
        var customization = CustomizationManager; if (customization) customization.Restore();
        var decal = DecalManager; if (decal) decal.Restore();
        var neon = NeonManager; if (neon) neon.Restore();
    }

    public void HideAll()
    {
        var spoiler = SpoilerManager; if (spoiler) spoiler.DisableAll();
        var siren = SirenManager; if (siren) siren.DisableAll();
        var decal = DecalManager; if (decal) decal.DisableAll();
        var neon = NeonManager; if (neon) neon.DisableAll();
    }

    public void ShowAll()
    {
        var spoiler = SpoilerManager; if (spoiler) spoiler.EnableAll();
        var siren = SirenManager; if (siren) siren.EnableAll();
        var decal = DecalManager; if (decal) decal.EnableAll();
        var neon = NeonManager; if (neon) neon.EnableAll();
    }

    public override void Awake()
    {
        base.Awake();
        if (autoLoadLoadout) Load();
        if (initializeMethod == InitializeMethod.Awake) Initialize();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (initializeMethod == InitializeMethod.OnEnable) Initialize();
    }

    public override void Start()
    {
        base.Start();
        if (initializeMethod == InitializeMethod.Start) Initialize();
        else if (initializeMethod == InitializeMethod.DelayedWithFixedUpdate) StartCoroutine(InitializeAfterFixedStep());
    }

    private IEnumerator InitializeAfterFixedStep()
    {
        yield return WaitForFixedUpdate.Instance;
        Initialize();
    }

    public void Reload() { }
}
