using System.Numerics;

namespace Lateral.Engine;

/// <summary>One finger this frame: its id, window position in pixels and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
