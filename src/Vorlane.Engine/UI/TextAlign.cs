/*
 * Names the horizontal text placements; Left is the zero value, hence the default.
 */
namespace vorlane.engine;

public enum TextAlign { Left, Center, Right }
