using vorlane;

namespace Vorlane.Game.Tests.Course;

/// <summary>How one play of a rule ended.</summary>
public readonly record struct RuleRun(bool Passed, PlayerEvent End, float EndZ, long Steps);
