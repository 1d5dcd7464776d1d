// The launcher keeps application-wide state in statics (settings, shared bridge, bundle cache), as the game
// expects; tests in this assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
