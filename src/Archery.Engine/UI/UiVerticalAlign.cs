namespace Archery.Engine;

public enum UiVerticalAlign { Top, Middle, Bottom }
