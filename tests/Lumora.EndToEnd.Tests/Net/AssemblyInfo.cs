using Xunit;

// The current scene and the client are process-wide; end-to-end tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
