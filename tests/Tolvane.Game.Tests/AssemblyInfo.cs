// The engine keeps one current instance per process (like a game's main loop), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
