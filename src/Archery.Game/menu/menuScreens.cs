using Archery.Engine;

namespace Archery.Game.Menu;

/// <summary>
/// The menu's full-screen layers (the session pages, the daily reward): one is up at a time, over
/// the main screen. A layer that is down keeps its objects active with its canvas switched off, so
/// the stage buttons and day panels on it still set themselves up when the menu opens. While a layer
/// that hides everything behind it is up, the main screen and the range are not drawn at all.
/// </summary>
public class menuScreens : Component
{
    public readonly List<UiCanvas> layers = new();
    /// <summary>Layers that cover the whole screen.</summary>
    public readonly List<UiCanvas> opaqueLayers = new();
    public UiCanvas? mainLayer;
    public Camera? sceneCamera;

    protected override void Awake() => Show(null);

    public void Open(UiCanvas layer) => Show(layer);

    public void Close() => Show(null);

    /// <summary>A layer is up over the main screen.</summary>
    public bool IsOpen { get; private set; }

    private void Show(UiCanvas? layer)
    {
        IsOpen = layer != null;
        foreach (var l in layers) l.Enabled = l == layer;
        bool behindShows = layer == null || !opaqueLayers.Contains(layer);
        if (mainLayer != null) mainLayer.Enabled = behindShows;
        if (sceneCamera != null) sceneCamera.Enabled = behindShows;
    }
}
