using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Menu;

/// <summary>
/// Tells the player, once a run, that this window plays as a guest: another window holds the data
/// folder, so this one keeps saves of its own; or that the data folder is read-only, so nothing of
/// this run is saved. The host puts the folder it took among the engine's services; a game on its own
/// writable folder shows nothing.
/// </summary>
public class guestNotice : Component
{
    public const string Title = "Playing as a guest";
    public const string Message = "Another window has these saves open; this one keeps its own.";
    public const string ReadOnlyTitle = "Progress is not saved";

    public menuNotice? theNotice;

    protected override void Start()
    {
        var folder = Engine.GetService<DataFolder>();
        if (folder == null || !(folder.IsGuest || folder.IsReadOnly) || folder.NoticeShown || theNotice == null) return;
        folder.NoticeShown = true;
        if (folder.IsReadOnly) theNotice.Show(folder.Notice ?? "", ReadOnlyTitle);
        else theNotice.Show(Message, Title);
    }
}
