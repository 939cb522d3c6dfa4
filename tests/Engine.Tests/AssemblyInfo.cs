// The engine keeps process-wide state (log listeners, hubs, singletons); tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
