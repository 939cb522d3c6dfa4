using Engine;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// The game's music on one source that survives scene loads: the garage list in the main menu, the
/// pursuit list while the player car is chased, the casual list otherwise. A track goes on as long
/// as its list stays; a new list starts one of its tracks at random. The first manager is kept;
/// later ones remove themselves.
/// </summary>
public class Mesk_SoundtrackManager : AMesk_Manager
{
    public const string SourceName = "Mesk_SountrackSource";

    public static Mesk_SoundtrackManager? Instance;
    // Declared as the original had it; the kept manager is Instance.
    public static Mesk_SoundtrackManager? instance;

    static Mesk_SoundtrackManager() { StaticState.Register(() => Instance = instance = null); }

    public AudioSource? soundtrackSource;
    public List<AudioClip?> garageSountracks = new();
    public List<AudioClip?> casualSountracks = new();
    public List<AudioClip?> pursuitSoundtracks = new();
    public bool ignorePause;
    public float maximumVolume = 0.65f;

    public AudioSource SoundtrackSource
    {
        get
        {
            if (!soundtrackSource) soundtrackSource = GetComponent<AudioSource>();
            if (!soundtrackSource)
            {
                var settings = Mesk_Settings.Instance;
                float volume = settings != null ? settings.defaultMusicVolume : 0.65f;
                soundtrackSource = Velk_AudioSource.NewAudioSource(GameObject, SourceName, 0f, 0f, volume, null, loop: true, playNow: false, destroyAfterFinished: false);
            }
            return soundtrackSource;
        }
    }

    public override void Awake()
    {
        if (Instance && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
        SoundtrackSource.IgnoreListenerPause = ignorePause;
        Stop();
        OnAudioChanged();
    }

    public override void OnEnable()
    {
        if (Instance == this) Mesk_Events.OnAudioChanged += OnAudioChanged;
    }

    public override void OnDisable() => Mesk_Events.OnAudioChanged -= OnAudioChanged;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void OnAudioChanged()
    {
        SetMusicVolume(Mesk.GetMusicVolume());
        AudioListener.Volume = Mesk.GetAudioVolume();
    }

    public override void Update()
    {
        if (Instance != this) return;
        var source = SoundtrackSource;
        if (source.Volume > maximumVolume) source.Volume = maximumVolume;

        var list = CurrentList();
        if (list == null || list.Count == 0) return;
        int pick = Rand.Range(0, list.Count);
        var clip = source.Clip;
        if (clip && list.Contains(clip)) return;
        var chosen = list[pick];
        if (chosen) PlayClip(chosen);
    }

    /// <summary>The list of the moment; null where the music should carry on as it is.</summary>
    private List<AudioClip?>? CurrentList()
    {
        var settings = Mesk_Settings.Instance;
        int menu = settings != null ? settings.mainMenuSceneIndex : Mesk.MainMenuSceneIndex;
        if (SceneManager.GetActiveScene().BuildIndex == menu) return garageSountracks;
        var gameplay = Mesk_GameplayManager.Instance;
        if (!gameplay || !gameplay.player) return null;
        return gameplay.player.inPursue ? pursuitSoundtracks : casualSountracks;
    }

    public void Stop()
    {
        var source = SoundtrackSource;
        source.Clip = null;
        source.Stop();
    }

    public void PlayClip(AudioClip clip)
    {
        var source = SoundtrackSource;
        source.Clip = clip;
        source.Play();
    }

    public void SetMusicVolume(float volume) => SoundtrackSource.Volume = volume;

    public void SetGeneralVolume(float volume) => AudioListener.Volume = volume;
}
