using System.Numerics;
using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Shooting;

/// <summary>
/// Makes the archer's animation flags show on the bow: while "turn" is set and the player holds, the
/// string is pulled back with the arrow nocked on it and the limbs bend; when "throw" is set the
/// string springs forward past its rest and settles, and the nocked arrow is gone until the bow is
/// ready again. Everything is placed in the bow's own space, where the string runs from tip to tip
/// along y at <see cref="restZ"/>.
/// </summary>
public class bowDraw : Component
{
    public Animator? theAnimator;
    public raycastShoot? theRaycast;
    public Transform? upperTip, lowerTip;
    public Transform? upperString, lowerString;
    public Transform? upperLimb, lowerLimb;
    public GameObject? nockedArrow;
    /// <summary>Depth of the string at rest, and how far back a full draw pulls its middle.</summary>
    public float restZ = -0.1f;
    public float drawDepth = 0.42f;
    /// <summary>Seconds to a full draw, and to let a cancelled draw down.</summary>
    public float drawTime = 0.45f;
    public float letDownTime = 0.2f;
    /// <summary>Extra bend of each limb at full draw, in degrees.</summary>
    public float limbBend = 9f;
    /// <summary>The string's spring after a release: how long it rings and how far forward it first swings (a share of the draw).</summary>
    public float springTime = 0.35f;
    public float springOvershoot = 0.18f;
    public const float StringWidth = 0.006f;

    private float _draw;
    private float _springFrom;
    private float _springAge = -1f;
    private bool _wasThrown;
    private Quaternion _upperRest, _lowerRest;

    /// <summary>How far the string is drawn now, 0 at rest to 1 fully drawn (negative while it springs forward).</summary>
    public float Drawn { get; private set; }

    protected override void Start()
    {
        if (upperLimb != null) _upperRest = upperLimb.LocalRotation;
        if (lowerLimb != null) _lowerRest = lowerLimb.LocalRotation;
        Place();
    }

    protected override void Update()
    {
        bool ready = theRaycast == null || theRaycast.throwBool;
        bool holding = theRaycast != null && theRaycast.currentHangTime < theRaycast.MaxHangtime;
        bool drawing = ready && holding && theAnimator != null && theAnimator.GetBool("turn");
        bool thrown = theAnimator != null && theAnimator.GetBool("throw");
        if (thrown && !_wasThrown)
        {
            _springFrom = MathF.Max(_draw, 0.3f);
            _springAge = 0f;
            _draw = 0f;
        }
        _wasThrown = thrown;

        float dt = Time.deltaTime;
        if (_springAge >= 0f)
        {
            _springAge += dt;
            if (_springAge >= springTime) _springAge = -1f;
        }
        else _draw = MathEx.MoveTowards(_draw, drawing ? 1f : 0f, dt / (drawing ? drawTime : letDownTime));

        if (nockedArrow != null && nockedArrow.ActiveSelf != ready) nockedArrow.SetActive(ready);
        Place();
    }

    private void Place()
    {
        // Ease out: the pull is quick at first and slows toward the anchor.
        float pulled = 1f - (1f - _draw) * (1f - _draw);
        if (_springAge >= 0f)
        {
            // A damped swing through rest: first forward, then back, dying away.
            float t = _springAge / springTime;
            pulled = -_springFrom * springOvershoot * MathF.Sin(t * MathF.PI * 3f) * (1f - t) * (1f - t);
        }
        Drawn = pulled;

        float bend = limbBend * MathF.Max(pulled, 0f);
        if (upperLimb != null) upperLimb.LocalRotation = _upperRest * MathEx.FromEuler(-bend, 0, 0);
        if (lowerLimb != null) lowerLimb.LocalRotation = _lowerRest * MathEx.FromEuler(bend, 0, 0);

        var bow = Transform;
        var nock = new Vector3(0, 0, restZ - drawDepth * pulled);
        if (upperTip != null && upperString != null) Segment(upperString, bow.InverseTransformPoint(upperTip.Position), nock);
        if (lowerTip != null && lowerString != null) Segment(lowerString, bow.InverseTransformPoint(lowerTip.Position), nock);
        // The arrow's nock sits on the string; its tip points down the range.
        if (nockedArrow != null) nockedArrow.Transform.LocalPosition = new Vector3(-0.025f, 0, nock.Z + ArrowModels.Length);
    }

    private static void Segment(Transform segment, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return;
        segment.LocalPosition = (from + to) * 0.5f;
        segment.LocalRotation = MathEx.LookRotation(d / len, Vector3.UnitZ);
        segment.LocalScale = new Vector3(StringWidth, StringWidth, len);
    }
}
