using Archery.Engine;

namespace Archery.Game.Scenes;

/// <summary>
/// Makes a session's stage page the first time it is asked for, and keeps it: until then the menu
/// carries only the stage buttons, not the four thousand widgets of all three pages.
/// </summary>
public class stagePages : Component
{
    public MenuBuild? build;
    private readonly UiCanvas?[] _pages = new UiCanvas?[3];

    /// <summary>The page of session 1–3, made now if it is not yet; it starts down (the caller opens it).</summary>
    public UiCanvas Page(int session)
    {
        if (_pages[session - 1] is { } made) return made;
        var b = build!;
        var page = Engine.Build(() => MenuStagePages.Build(b, session));
        page.Enabled = false;
        b.Screens.layers.Add(page);
        b.Screens.opaqueLayers.Add(page);
        return _pages[session - 1] = page;
    }
}
