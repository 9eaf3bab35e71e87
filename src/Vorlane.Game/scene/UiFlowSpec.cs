namespace vorlane;

/// <summary>The flow graph as data: its views and the routes between them.</summary>
public sealed record UiFlowSpec(IReadOnlyList<UiViewSpec> Views, IReadOnlyList<UiRoute> Routes);
