using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// Tells the player, once a run, that this window plays as a guest: another window holds the data
/// folder, so this one keeps saves of its own. The host puts the folder it took among the engine's
/// services; a game on its own folder shows nothing.
/// </summary>
public class guestNotice : Component
{
    public const string Title = "Playing as a guest";
    public const string Message = "Another window has these saves open; this one keeps its own.";

    public menuNotice? theNotice;

    protected override void Start()
    {
        var folder = Engine.GetService<DataFolder>();
        if (folder is not { IsGuest: true } || folder.NoticeShown || theNotice == null) return;
        folder.NoticeShown = true;
        theNotice.Show(Message, Title);
    }
}
