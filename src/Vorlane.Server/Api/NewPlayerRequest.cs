/*
 * Carries the name to Register, where null gets a 400.
 */
namespace vorlane.server;

public sealed record NewPlayerRequest(string? Name);
