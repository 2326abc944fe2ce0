// The engine keeps one current host in a static; tests that create hosts must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
