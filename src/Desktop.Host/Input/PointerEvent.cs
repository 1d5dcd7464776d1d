using System.Numerics;

namespace Desktop.Input;

/// <summary>
/// One pointer (mouse or touch) at a point in design pixels. <see cref="InsideView"/> is false over the
/// letterbox bars, where the point lies outside 0..width, 0..height.
/// </summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, bool InsideView);
