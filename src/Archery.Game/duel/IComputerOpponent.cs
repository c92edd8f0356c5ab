using Archery.Engine;
using Archery.Game.Platforms;

namespace Archery.Game.Duel;

/// <summary>
/// The computer's side of a duel: a second game without a window that joins the room and plays the
/// duel scene, one of its frames in each of this engine's frames.
/// </summary>
public interface IComputerOpponent : IDisposable
{
    /// <summary>Signs in and asks for the room.</summary>
    void Start();

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    void Step(float seconds);
}

/// <summary>
/// Makes the computer opponent on a room client that <paramref name="makeClient"/> makes for its engine.
/// The scene builders hand one to every engine they set up, as the opponent plays the scenes they build.
/// </summary>
public delegate IComputerOpponent ComputerOpponentMaker(Func<GameEngine, IRealTimeRoomClient> makeClient, int seed);
