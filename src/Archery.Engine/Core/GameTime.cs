namespace Archery.Engine;

/// <summary>
/// The clock. Game time advances by frame time × time scale, so it stops at scale 0 while frames
/// go on; physics steps are fixed and come from an accumulator of scaled time.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Game seconds since the scene started (scaled).</summary>
    public float time { get; internal set; }
    /// <summary>Scaled duration of this frame; inside a physics step, the fixed step.</summary>
    public float deltaTime { get; internal set; }
    /// <summary>Real duration of this frame, unaffected by the time scale.</summary>
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>Real seconds since the engine started.</summary>
    public double realtimeSinceStartup { get; internal set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Largest amount of scaled time one frame may feed to physics (a long frame is cut short).</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public long frameCount { get; internal set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal float FixedAccumulator;

    internal void Reset()
    {
        time = 0;
        FixedAccumulator = 0;
        deltaTime = 0;
    }
}
