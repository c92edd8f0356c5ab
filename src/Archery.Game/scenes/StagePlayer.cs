using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Play;
using Archery.Game.Props;
using Archery.Game.Shooting;
using Archery.Game.Stage;

namespace Archery.Game.Scenes;

/// <summary>
/// Plays a loaded single-player stage on the headless host the way a person does, through the pointer
/// only: for each arrow it presses in the field, drags to steer the bow onto its aim (with the seeded
/// error of its skill), holds while the view settles and lets go. A moving target is met where its path
/// crosses the middle, timed with the skill's timing error; a can set is aimed at the point its layout
/// is best knocked from. It stops when the stage ends and reports the score, the medal and the pass.
/// </summary>
public sealed class StagePlayer
{
    /// <summary>Where the player presses: the middle of the play area, clear of every control.</summary>
    public static readonly Vector2 Field = new(640, 400);
    /// <summary>A player who cannot settle in time lets go this long before the bar would loose by itself.</summary>
    public const float LastMoment = 0.1f;
    /// <summary>The frame time the curve is measured at: the physics keeps its own fixed step, and a frame's work is halved.</summary>
    public const float CurveFrameTime = 1f / 30f;

    /// <summary>The seed of one run of the curve: the same table plays the same way every time.</summary>
    public static int CurveSeed(int stage, int skill, int run) => stage * 1000 + skill * 100 + run;

    /// <summary>Time a player leaves between the view settling and a moving target's crossing.</summary>
    public const float SettleSpare = 0.3f;

    private readonly HeadlessHost _host;
    private readonly StageDefinition _def;
    private readonly AimModel _aim;
    private readonly List<int> _shots = new();
    private readonly List<string> _struck = new();

    public StagePlayer(HeadlessHost host, StageDefinition def, AimSkill skill, int seed)
    {
        _host = host;
        _def = def;
        _aim = new AimModel(skill, seed);
    }

    /// <summary>Where a line about each shot goes, when someone is looking.</summary>
    public Action<string>? Trace { get; set; }

    private GameEngine Engine => _host.Engine;

    /// <summary>Opens <paramref name="def"/> alone on a fresh host with its own data folder, plays it once and cleans up.</summary>
    /// <param name="frameTime">The host's frame time; a bench may play at a lower frame rate than a screen shows, for speed.</param>
    public static StageRun Run(StageDefinition def, AimSkill skill, int seed, Action<string>? trace = null, float frameTime = 1f / 60f)
    {
        var dir = Path.Combine(Path.GetTempPath(), "archery-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDir = dir, Seed = seed }, frameTime);
            GameScenes.Register(host.Engine, new StageTable(new[] { def }));
            host.Engine.Scenes.LoadNow(def.Index);
            host.Step();
            return new StagePlayer(host, def, skill, seed) { Trace = trace }.Play();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Plays the stage to its end (or until <paramref name="maxFrames"/> have passed) and reports it.</summary>
    public StageRun Play(long maxFrames = 36_000)
    {
        var gm = Engine.Find("gameManager")!.GetComponent<gamemanager>()!;
        var shooter = Engine.Find("Main Camera")!.GetComponent<raycastShoot>()!;
        var bow = Engine.Find("ArcheryWrap")!.GetComponent<archeryCont>()!;
        long start = _host.Frames, end = start + maxFrames;
        int before = -1;
        while (!gm.gameOver && _host.Frames < end)
        {
            bool ready = bow.isStart && gm.currentArrow > 0 && shooter.throwBool && !shooter.IsGameOver && Engine.FindWithTag("arrow") == null;
            if (!ready) { _host.Step(); continue; }
            if (before >= 0) _shots.Add(gm.CurrentScore - before);
            before = -1;
            int now = gm.CurrentScore;
            // A release whose aim ray finds nothing looses no arrow; the player simply draws again.
            if (Shoot(bow, shooter, end)) before = now;
        }
        if (before >= 0) _shots.Add(gm.CurrentScore - before);
        int score = gm.CurrentScore;
        int medal = score >= gm.goldScore ? 1 : score >= gm.silverScore ? 2 : score >= gm.bronzeScore ? 3 : 0;
        return new StageRun(_def.Index, _aim.Skill.Name, score, medal, score >= gm.bronzeScore, _shots, _struck, _host.Frames - start);
    }

    /// <summary>One draw, aimed and let go; true when it loosed an arrow.</summary>
    private bool Shoot(archeryCont bow, raycastShoot shooter, long end)
    {
        // The can manager puts up the next set in the frame after it hands the bow back: look first.
        if (_def.Kind == "can") _host.Step(2);
        var eye = shooter.Transform.Position;
        var target = Engine.FindObjectOfType<moveArchery>()?.GameObject;
        var plan = PlanPoint();
        var aim = _aim.Intend(AimModel.AnglesTo(eye, plan));
        var crossing = target?.GetComponent<moveArchery>() is { } mover ? new Crossing(mover, plan) : null;
        if (Trace != null) Trace($"shot: plan {plan} aim {aim} mover {crossing != null}");

        // A moving target is let come on until it will cross the plan point just after the view settles.
        if (crossing != null)
        {
            float settle = _aim.SettleTime(bow, aim, Engine.Time.fixedDeltaTime) + SettleSpare;
            if (Trace != null) Trace($"  settles in {settle:F2} s, hold {shooter.currentHangTime * 0.5f:F2} s");
            if (settle < shooter.currentHangTime * 0.5f - LastMoment)
                for (int wait = 0; wait < 900 && _host.Frames < end && !crossing.DueAfter(settle, _host.FrameTime * 2); wait++)
                {
                    _host.Step();
                    crossing.Observe(_host.FrameTime);
                }
        }

        float early = crossing != null ? _aim.ReleaseTiming() : 0f;
        _host.Press(Field);
        _host.Step();
        while (_host.Frames < end)
        {
            _host.Move(Field + AimModel.Steer(bow, aim, Engine.Time.fixedDeltaTime));
            _host.Step();
            if (!shooter.throwBool) break; // the bar ran out and loosed the arrow
            bool lastMoment = shooter.currentHangTime * 0.5f <= LastMoment;
            bool onAim = _aim.Settled(bow, aim);
            if (crossing != null)
            {
                crossing.Observe(_host.FrameTime);
                bool due = crossing.ReleaseNow(early);
                if ((onAim && due) || lastMoment) break;
            }
            else if (onAim || lastMoment) break;
        }
        if (Trace != null) Trace($"  release at frame {_host.Frames}: w {bow.wRotation:F3},{bow.hRotation:F3} hang {shooter.currentHangTime:F2} target {target?.Transform.Position}");
        _host.Release();
        _host.Step();
        if (shooter.throwBool) return false;
        _struck.Add(shooter.hitGameobject()?.Tag ?? "");
        return true;
    }

    /// <summary>The world point this stage's plan aims the next arrow at.</summary>
    private Vector3 PlanPoint()
    {
        if (_def.Kind == "can")
        {
            var top = new Vector3(_def.TargetX, _def.TargetY, _def.Distance);
            var layout = _def.Cans ?? CanSets.Classic;
            for (int s = 0; s < CanSets.Names.Length; s++)
                if (Engine.Find(CanSets.Names[s]) != null) return top + CanSets.Catalogue[layout[s]].Plan;
            return top + CanSets.Catalogue[layout[0]].Plan;
        }
        var centre = _def.TargetCentre;
        if (_def.MoveFrom != null && _def.MoveTo != null)
            centre += new Vector3((_def.MoveFrom[0] + _def.MoveTo[0]) * 0.5f, (_def.MoveFrom[1] + _def.MoveTo[1]) * 0.5f, 0);
        return centre;
    }

    /// <summary>Watches a shuttling target, as a player's eye does, come up to the plan point along its path.</summary>
    private sealed class Crossing
    {
        private readonly moveArchery _mover;
        private readonly Vector3 _point;
        private readonly Vector3 _axis;
        private float _s, _v;
        private bool _armed;

        public Crossing(moveArchery mover, Vector3 point)
        {
            _mover = mover;
            _point = point;
            var a = mover.platFormTran?.Transform.Position ?? point;
            var b = mover.targetTran?.Transform.Position ?? point;
            _axis = (b - a).LengthSquared() > 1e-8f ? Vector3.Normalize(b - a) : Vector3.UnitX;
            _s = Along();
        }

        private float Along() => Vector3.Dot(_mover.Transform.Position - _point, _axis);

        /// <summary>Takes in this frame's move; a frame in which the target stood still keeps the last speed seen.</summary>
        public void Observe(float frameTime)
        {
            float s = Along();
            if (MathF.Abs(s - _s) > 1e-5f && frameTime > 0) _v = (s - _s) / frameTime;
            _s = s;
        }

        /// <summary>Seconds until the centre crosses the point (negative once past; infinite before any move is seen).</summary>
        private float TimeToCross => MathF.Abs(_v) < 1e-4f ? float.PositiveInfinity : -_s / _v;

        /// <summary>Seconds between two crossings of the middle of the path.</summary>
        private float Half => _mover.moveSpeed > 0 ? 2 * Reach / _mover.moveSpeed : 0f;

        /// <summary>How far from the middle the target turns back: it turns a step short of each end (within 0.1).</summary>
        private float Reach => MathF.Max(0, 0.5f * Vector3.Distance(_mover.platFormTran?.Transform.Position ?? _point, _mover.targetTran?.Transform.Position ?? _point) - 0.1f);

        /// <summary>Whether one of the coming crossings falls within <paramref name="window"/> after <paramref name="seconds"/> from now.</summary>
        public bool DueAfter(float seconds, float window)
        {
            float t = TimeToCross;
            if (float.IsInfinity(t)) return false;
            // Going away from the middle: out to the end of the path and back.
            if (t < 0) t = (2 * Reach - MathF.Abs(_s)) / MathF.Abs(_v);
            if (t < seconds && Half > 0) t += MathF.Ceiling((seconds - t) / Half) * Half;
            return t >= seconds && t <= seconds + window;
        }

        /// <summary>True in the frame the player lets go: <paramref name="early"/> seconds before the crossing (after it when negative).</summary>
        public bool ReleaseNow(float early)
        {
            float t = TimeToCross;
            if (t > early) { _armed = true; return false; }
            // A crossing is the moment to let go only once: one missed while the view was settling waits for the next.
            bool due = _armed;
            _armed = false;
            return due;
        }
    }
}
