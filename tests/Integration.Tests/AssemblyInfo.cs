// Test classes run in parallel, except those of the game layer's collection (see GameLayerCollection): the
// engine keeps no state outside its runtime, but the game layer does.
