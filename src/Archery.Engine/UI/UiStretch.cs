namespace Archery.Engine;

/// <summary>Which axes of a widget follow its parent's size instead of its own.</summary>
public enum UiStretch { None, Horizontal, Vertical, Both }
