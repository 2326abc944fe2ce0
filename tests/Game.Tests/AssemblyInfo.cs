// The engine keeps one current host in a static, and the game's singletons and event hub are static too:
// tests that create hosts must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
