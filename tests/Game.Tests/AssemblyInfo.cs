// The game keeps process-wide state in statics (bus, registry, caches); its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
