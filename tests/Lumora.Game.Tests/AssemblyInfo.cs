using Xunit;

// Preferences, the installed database and the log sink are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
