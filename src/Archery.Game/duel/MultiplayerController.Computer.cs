using Archery.Engine;
using Archery.Game.Platforms;

namespace Archery.Game.Duel;

/// <summary>The duel against the computer, and the rematch.</summary>
public sealed partial class MultiplayerController
{
    public const string ComputerName = "Computer";
    /// <summary>Seconds without a human opponent before the computer is offered.</summary>
    public const float ComputerOfferSeconds = 15f;

    private IComputerOpponent? _computer;
    private bool _stepping;
    private double _lastStep = -1;

    /// <summary>The computer's own engine while a duel against it is on, else null.</summary>
    public IComputerOpponent? Computer => _computer;

    /// <summary>The current (or last) duel is against the computer.</summary>
    public bool AgainstComputer { get; private set; }

    /// <summary>The menu should start a new search as it opens (the result panel's Rematch).</summary>
    public bool RematchPending { get; private set; }

    /// <summary>
    /// Leaves the queue and starts a duel against the computer: a private in-process room, and a second
    /// engine that plays the duel scene headless from this engine's frames.
    /// </summary>
    public void PlayComputer(int? seed = null)
    {
        // Every engine the scene builders set up has one; a bare engine stays in its search.
        var make = _engine.GetService<ComputerOpponentMaker>();
        if (make == null) { _engine.Log.Write("no computer opponent in this game"); return; }
        leaveMPgame();
        var hub = new InProcessRoomHub();
        _client = new InProcessRoomClient(_engine, hub, _client.DisplayName ?? "You", signedIn: true);
        AgainstComputer = true;
        EnsureStepping();
        // This player asks first, so shoots first; the computer joins from its own first frames.
        SignInAndStartMPGame();
        _computer = make(e => new InProcessRoomClient(e, hub, ComputerName), seed ?? _engine.Random.Range(1, int.MaxValue));
        _computer.Start();
    }

    /// <summary>Looks for a human opponent again on the engine's own room client.</summary>
    public void FindHuman()
    {
        if (AgainstComputer || _client != Platform.Room(_engine))
        {
            leaveMPgame();
            _client = Platform.Room(_engine);
            _client.Initialize();
        }
        AgainstComputer = false;
        SignInAndStartMPGame();
    }

    /// <summary>Leaves this room; the menu then looks for an opponent of the same kind.</summary>
    public void RequestRematch()
    {
        leaveMPgame();
        RematchPending = true;
    }

    /// <summary>Leaves this room; the menu then starts a plain search for a new opponent (the same search a rematch starts today).</summary>
    public void FindAnotherOpponent()
    {
        leaveMPgame();
        RematchPending = true;
    }

    /// <summary>Starts the rematch the result panel asked for; false when none was asked for.</summary>
    public bool StartPendingRematch()
    {
        if (!RematchPending) return false;
        RematchPending = false;
        if (AgainstComputer) PlayComputer();
        else FindHuman();
        return true;
    }

    private void StopComputer()
    {
        var c = _computer;
        _computer = null;
        c?.Dispose();
    }

    // The computer's engine runs one frame in each of this engine's frames, after this one's own steps.
    private void EnsureStepping()
    {
        if (_stepping) return;
        _stepping = true;
        Platform.Dispatcher(_engine).AddTicker(StepComputer);
    }

    private void StepComputer(double now)
    {
        var c = _computer;
        if (c == null) { _lastStep = -1; return; }
        float dt = _lastStep < 0 ? 1f / 60f : (float)(now - _lastStep);
        _lastStep = now;
        if (dt <= 0) return;
        c.Step(dt);
    }
}
