using Xunit;

namespace Lumora.Engine.Tests;

/// <summary>Tests that change the process's environment variables run one at a time, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStaticCollection
{
    public const string Name = "engine-static";
}
