namespace Vorlane.Engine.Tests.Physics;

/// <summary>
/// The physics tests run alone, after the parallel ones: they swap the log sinks, and every scene they build
/// sets the process-wide current scene, which other tests' clocks read.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "physics, alone";
}
