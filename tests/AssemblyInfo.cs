using Xunit;

// Engine state (the object graph, the clock, the tween scheduler) is static: the tests that run the
// engine in this process share one collection and run one at a time. A test class that only starts the
// built program as child processes (and touches no engine state here) names a collection of its own,
// [Collection(nameof(ItsClass))], and runs beside them and beside the other such classes.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
