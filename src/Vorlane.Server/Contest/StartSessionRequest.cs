namespace vorlane.server;

/// <summary>A request for a session: an ordinary one, or (daily) today's daily run.</summary>
public sealed record StartSessionRequest(bool? Daily);
