// Nearly every test here drives the game layer, whose classes keep their state in statics under fixed names
// (settings, managers, the bridge, the bundle cache); each starts from GameLayer.Reset, and they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
