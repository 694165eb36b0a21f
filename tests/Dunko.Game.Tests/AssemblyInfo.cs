// The game's shared instances are static, so its tests run one scene at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
