// The desktop side drives the game layer's bridge, which keeps its state in statics under fixed names
// (SdkMgr.Instance); tests in this assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
