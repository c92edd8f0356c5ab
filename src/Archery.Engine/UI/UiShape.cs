namespace Archery.Engine;

/// <summary>
/// What an image draws when it has no picture. Circle and Ring are inscribed in the rect (diameter =
/// the shorter side); Crosshair is a horizontal and a vertical line through the centre.
/// </summary>
public enum UiShape { Rect, RoundedRect, Circle, Ring, Crosshair }
