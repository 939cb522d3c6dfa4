// The engine and the game keep process-wide state (hubs, singletons, settings clones); tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests
{
    internal static class TestAssemblyStart
    {
        // The shipped settings name the sound effects and templates; they must be registered before any test reads them.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterSounds()
        {
            // As the app does at boot: the project's layer table first.
            Content.GameLayers.Register();
            Content.SoundAssets.Register();
            Content.GameplayAssets.Register();
        }
    }
}
