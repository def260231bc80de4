using Xunit;

// The data service, preferences and base addresses are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
