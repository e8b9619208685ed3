// Class-level single instances of the game (progress store, sound manager) are shared by every engine in the
// process, so engine tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
