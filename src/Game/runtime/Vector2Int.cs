namespace Tubeshift.Runtime;

/// <summary>A pair of integers, used as an integer range by the vector helpers.</summary>
public readonly record struct Vector2Int(int X, int Y);
