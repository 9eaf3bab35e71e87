namespace vorlane;

/// <summary>The outcome of a sign-in.</summary>
public enum SignInStatus { Success, UiSignInRequired, DeveloperError, NetworkError, InternalError, Canceled, AlreadyInProgress, Failed, NotAuthenticated }
