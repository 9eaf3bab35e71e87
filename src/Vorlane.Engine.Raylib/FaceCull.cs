namespace vorlane.engine;

/// <summary>Which triangle faces the window backend culls for one mesh.</summary>
internal enum FaceCull { None, Back, Front }
