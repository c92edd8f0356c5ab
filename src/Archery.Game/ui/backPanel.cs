using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>
/// A panel that lies over the screen (a reward page, a notice, a result, an advert): the back key
/// closes the topmost open one before it does anything else, and a panel the player must answer
/// holds back the full-screen advert until it is gone. The panels of every scene are listed with
/// the engine, so a look-up costs no search of the scene.
/// </summary>
public class backPanel : Component
{
    /// <summary>Higher layers lie over lower ones.</summary>
    public int layer;
    /// <summary>What the back key does to this panel (its close or decline control).</summary>
    public Action? onBack;
    /// <summary>The player must answer this panel: no full-screen advert covers it.</summary>
    public bool holdsAdverts;
    /// <summary>Whether the panel is open, where showing its object is not enough (a layer switched off keeps its object).</summary>
    public Func<bool>? openWhen;

    public bool IsOpen => !GameObject.IsDestroyed && GameObject.ActiveInHierarchy && (openWhen == null || openWhen());

    /// <summary>Lists <paramref name="root"/> as a panel of its scene.</summary>
    public static backPanel Add(GameObject root, int layer, Action? onBack, bool holdsAdverts = false, Func<bool>? openWhen = null)
    {
        var p = root.AddComponent<backPanel>();
        p.layer = layer;
        p.onBack = onBack;
        p.holdsAdverts = holdsAdverts;
        p.openWhen = openWhen;
        var list = Listed(root.Engine);
        // The panels of scenes left behind go as the next scene lists its own, so none is kept alive.
        list.RemoveAll(static q => q.GameObject.IsDestroyed);
        list.Add(p);
        return p;
    }

    /// <summary>Runs the back action of the topmost open panel; false when none is open.</summary>
    public static bool CloseTopmost(GameEngine e)
    {
        backPanel? top = null;
        foreach (var p in Open(e))
            if (p.onBack != null && (top == null || p.layer >= top.layer)) top = p;
        if (top == null) return false;
        top.onBack!();
        return true;
    }

    /// <summary>Some panel lies over the screen now.</summary>
    public static bool AnyOpen(GameEngine e) => Open(e).Count > 0;

    /// <summary>A panel the player must answer is open now.</summary>
    public static bool AnyHoldingAdverts(GameEngine e)
    {
        foreach (var p in Open(e))
            if (p.holdsAdverts) return true;
        return false;
    }

    /// <summary>Panels listed now, those of scenes left behind included until the next scene lists its own.</summary>
    public static int ListedCount(GameEngine e) => Listed(e).Count;

    private static List<backPanel> Open(GameEngine e)
    {
        var list = Listed(e);
        list.RemoveAll(static p => p.GameObject.IsDestroyed);
        var open = e.GetService<OpenPanels>() ?? SetOpen(e);
        open.Clear();
        foreach (var p in list)
            if (p.IsOpen) open.Add(p);
        return open;
    }

    private static List<backPanel> Listed(GameEngine e)
    {
        var list = e.GetService<ListedPanels>();
        if (list != null) return list;
        list = new ListedPanels();
        e.SetService(list);
        return list;
    }

    private static OpenPanels SetOpen(GameEngine e)
    {
        var open = new OpenPanels();
        e.SetService(open);
        return open;
    }

    private sealed class ListedPanels : List<backPanel> { }
    private sealed class OpenPanels : List<backPanel> { }
}
