/*
 * Holds the name a rename request carries, null when it gives none.
 */
namespace vorlane.server;

public sealed record RenameRequest(string? Name);
