/*
 * Carries a house advert from request to removal. LoadAd queues a callback on the client's
 * dispatcher, which sets Loaded, raises the event and lets the subclass draw in AfterLoad. Destroy
 * is final: later loads return at once, and one still queued ends without an event.
 */
namespace Archery.Game.Platforms;

/// <summary>What the house adverts share: their events, loading after the service's delay, and the failure on a missing unit.</summary>
public abstract class HouseAd : IAd
{
    public const string InvalidUnitMessage = "Invalid ad unit id";

    protected readonly LocalAdvertClient Client;

    protected HouseAd(LocalAdvertClient client, string unitId)
    {
        Client = client;
        UnitId = unitId ?? "";
    }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public string UnitId { get; }
    public bool Loaded { get; private set; }
    public bool Destroyed { get; private set; }
    private bool _loading;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed || _loading || Loaded) return;
        _loading = true;
        Client.Dispatcher.Post(() =>
        {
            // Cleared before either outcome, so a handler of the failure event can call LoadAd
            // again.
            _loading = false;
            if (Destroyed) return;
            if (string.IsNullOrWhiteSpace(UnitId)) { OnAdFailedToLoad?.Invoke(InvalidUnitMessage); return; }
            Loaded = true;
            // Handlers run before AfterLoad, so a banner hidden in one of them is never drawn.
            OnAdLoaded?.Invoke();
            AfterLoad();
        }, Client.Settings.ServiceLatencySeconds);
    }

    public void Destroy()
    {
        if (Destroyed) return;
        // Set before RemoveView, whose overrides read Destroyed to stop their ticks.
        Destroyed = true;
        Loaded = false;
        RemoveView();
    }

    protected virtual void AfterLoad() { }
    protected abstract void RemoveView();

    /// <summary>Called every frame while the advert is on screen.</summary>
    internal abstract void Tick(double now);

    protected void RaiseOpening() => OnAdOpening?.Invoke();
    protected void RaiseClosed() => OnAdClosed?.Invoke();
    protected void RaiseLeaving() => OnAdLeavingApplication?.Invoke();
}
