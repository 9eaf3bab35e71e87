namespace vorlane.engine;

/// <summary>What a capsule mover touched during one move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
