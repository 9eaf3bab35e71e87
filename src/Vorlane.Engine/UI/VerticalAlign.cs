/*
 * Names the vertical placements; Top is the zero value, hence the default.
 */
namespace vorlane.engine;

public enum VerticalAlign { Top, Middle, Bottom }
