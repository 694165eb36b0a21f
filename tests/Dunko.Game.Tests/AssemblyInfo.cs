// The shared instances belong to their scene and are found through the scene current on the
// test's own flow (it follows awaits), so the game's tests run in parallel like the platform's
// and may be async.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
