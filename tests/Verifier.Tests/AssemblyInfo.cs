// The game's statics are the process's: runs recorded here take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
