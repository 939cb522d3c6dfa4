namespace Game.Services;

/// <summary>Every advertising moment of the game; each but the first has a remote rule of its own.</summary>
public enum AdPlacement
{
    CarOpenWorldReward = 0,
    StartMenuFirstLaunchInterstitial = 1,
    StartMenuSceneInterstitial = 2,
    StartMenuExitInterstitial = 3,
    StartGameplaySceneInterstitial = 4,
    StartRaceInterstitial = 5,
    CompleteRaceInterstitial = 6,
    StartStuntInterstitial = 7,
    CompleteStuntInterstitial = 8,
    PauseGameplayInterstitial = 9,
    TimerInterstitial = 10,
    CarForAd = 11,
}
