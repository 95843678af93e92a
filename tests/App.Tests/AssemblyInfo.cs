// The engine and the framework keep process-wide state (one host, one Core), so tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
