namespace Vorlane.Engine.Tests.Physics;

/// <summary>Tests that swap the process-wide log sinks run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLogCollection
{
    public const string Name = "engine log";
}
