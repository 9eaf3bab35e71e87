namespace vorlane;

/// <summary>How a view comes in and goes out.</summary>
public enum UiMotion { Fade, SlideDown, SlideUp, Pop }
