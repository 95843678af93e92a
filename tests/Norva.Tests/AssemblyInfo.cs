// The engine, the plug-in host and the ad layer keep process-wide state, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
