using Xunit;

// Engine state (the object graph, the clock, the tween scheduler) is static: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
