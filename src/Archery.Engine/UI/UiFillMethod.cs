namespace Archery.Engine;

/// <summary>
/// How a partly filled image shows its fill amount: Horizontal grows from the left edge, Vertical from the
/// bottom edge, Radial clockwise from twelve o'clock (each reversed by <see cref="UiImage.fillReversed"/>).
/// </summary>
public enum UiFillMethod { Horizontal, Vertical, Radial }
