namespace vorlane.server;

/// <summary>Another player holds a name equal to this one after case and width folding.</summary>
public sealed class NameTakenException(string name) : Exception($"the name '{name}' is taken");
