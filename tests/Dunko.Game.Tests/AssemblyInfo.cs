// The shared instances are kept per thread and every test builds its own scene on its own thread,
// so the game's tests run in parallel like the platform's. A test must stay synchronous: an
// await could resume on another thread, where its scene's instances are not seen.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
