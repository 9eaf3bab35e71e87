namespace vorlane.server;

/// <summary>One carried build of the game: its id (what `vorlane --version` printed) and how to start it.</summary>
public sealed record GameBuild(string Id, string FileName, IReadOnlyList<string> Arguments);
