// The ad facade and the engine host are static; tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
