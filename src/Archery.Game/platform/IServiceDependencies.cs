namespace Archery.Game.Platforms;

/// <summary>The check that the remote-configuration and push-message clients can run on this device (and the fix, where one is possible).</summary>
public interface IServiceDependencies
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>The local clients need nothing from the device; a host can report another status to play without them.</summary>
public sealed class LocalServiceDependencies : IServiceDependencies
{
    private readonly DependencyStatus _status;

    public LocalServiceDependencies(DependencyStatus status = DependencyStatus.Available) => _status = status;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(_status);
}
