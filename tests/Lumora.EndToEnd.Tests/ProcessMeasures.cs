using Xunit;

namespace Lumora.EndToEnd.Tests;

/// <summary>
/// Tests that measure the whole process (its heap, the bytes all its threads allocate) run alone, after the
/// others: a test beside them would count in their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMeasures
{
    public const string Name = "process-measures";
}
