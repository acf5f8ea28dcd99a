// The game's rules keep process-wide statics; tests of them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
