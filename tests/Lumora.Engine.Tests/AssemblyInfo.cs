using Xunit;

// The current scene and a few registries are process-wide; tests that touch them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
