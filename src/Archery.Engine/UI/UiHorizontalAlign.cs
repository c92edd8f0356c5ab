/*
 * Sets where UiText starts each line across its rect, using that line's own measured width.
 */
namespace Archery.Engine;

public enum UiHorizontalAlign { Left, Centre, Right }
