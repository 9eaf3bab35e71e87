namespace vorlane.server;

/// <summary>A player as stored: the token only as its SHA-256.</summary>
public sealed record PlayerRecord(string Id, string Name, byte[] TokenHash);
