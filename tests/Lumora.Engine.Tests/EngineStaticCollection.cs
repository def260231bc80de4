using Xunit;

namespace Lumora.Engine.Tests;

/// <summary>
/// Tests that lean on what is still process-wide in the engine (the engine log's sink, the current scene of the
/// static finds): they run one at a time, after the others, which run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStaticCollection
{
    public const string Name = "engine-static";
}
