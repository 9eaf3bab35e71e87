namespace vorlane;

/// <summary>A placement's state as the advertising service reports it.</summary>
public enum AdPlacementState { Ready, NotAvailable, Disabled, Waiting, NoFill }
