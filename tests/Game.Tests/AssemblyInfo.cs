// The engine and the game keep process-wide state (hubs, singletons, settings clones); tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
