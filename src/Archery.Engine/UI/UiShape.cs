namespace Archery.Engine;

/// <summary>
/// What an image draws when it has no picture. Circle and Ring are inscribed in the rect (diameter =
/// the shorter side); Crosshair is a horizontal and a vertical line through the centre; Frame is the
/// outline of a RoundedRect, the line drawn inside the rect.
/// </summary>
public enum UiShape { Rect, RoundedRect, Circle, Ring, Crosshair, Frame }
