using Xunit;

// The game's singletons (the installed database, the device settings, the signed-in profile) and the log sink are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
