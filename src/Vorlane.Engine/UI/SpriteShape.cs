namespace vorlane.engine;

/// <summary>The procedural pictures the window backend can draw.</summary>
public enum SpriteShape { Rect, RoundedRect, Circle, SpeakerOn, SpeakerOff, Trophy, Star, Play, Finger, Logo, Panel, Retry, Home, Close }
