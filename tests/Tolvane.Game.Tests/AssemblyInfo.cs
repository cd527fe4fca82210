// Every game owns its state (GameSession, the engine's services, a per-thread current engine), so test classes
// run in parallel; window tests take turns on the display through WindowTestLock.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
