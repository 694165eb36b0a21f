// The shared instances are kept per thread and every test builds its own scene on its own thread,
// so the game's tests run in parallel like the platform's. A test must stay synchronous: an
// await could resume on another thread, where its scene's instances are not seen, and it lends
// its thread to other tests while those instances are still registered there (the harness fails
// both a test that left its scene's thread and a scene built beside another live one).
[assembly: CollectionBehavior(DisableTestParallelization = false)]
