using System.Numerics;

namespace Grimhold.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger this step. Position and delta are screen pixels with the origin at the bottom-left corner and y up,
/// the same space as the world positions of UI elements. <paramref name="FromMouse"/>: a mouse button acting as the finger.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, bool FromMouse = false);

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }
