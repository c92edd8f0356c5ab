/*
 * Tags each UiPaintCall with the kind of painter call it records.
 */
namespace Archery.Engine;

public enum UiPaintKind { Shape, Sprite, Text }
