// the servers of one class share their database; classes run side by side, each with its own
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
