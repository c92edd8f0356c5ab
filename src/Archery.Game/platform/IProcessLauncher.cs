using System.Diagnostics;

namespace Archery.Game.Platforms;

/// <summary>Starts a program; the game only ever starts the platform's address opener through it.</summary>
public interface IProcessLauncher
{
    void Start(ProcessStartInfo info);
}

/// <summary>Starts programs for real.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Start(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
    }
}
