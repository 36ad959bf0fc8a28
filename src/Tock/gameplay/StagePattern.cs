namespace Tock.Gameplay;

/// <summary>What one row of stages spawns after a good tap: circle A alone, or A with a second circle B.</summary>
public sealed record StagePattern(int FirstStage, int LastStage, PatternSecond Second, float[] BlackenOver);
