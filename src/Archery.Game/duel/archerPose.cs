using System.Numerics;
using Archery.Engine;

namespace Archery.Game.Duel;

/// <summary>
/// Poses the opponent's figure from its animator's flags: "turn" draws the bow (string hand at the
/// chin, arrow nocked), "throw" shows the release (string hand flung back, no arrow), neither rests
/// the bow low.
/// </summary>
public class archerPose : Component
{
    public Animator? animator;
    public Transform? bowArm;
    public Transform? stringHand;
    public GameObject? nockedArrow;
    public Transform? stringTop;
    public Transform? stringBottom;

    /// <summary>Where the string meets the limbs' tips and the arrow, in the bow's own frame.</summary>
    public static readonly Vector3 UpperTip = new(0, 0.57f, -0.09f), LowerTip = new(0, -0.57f, -0.09f);
    public static readonly Vector3 RestNock = new(0, 0, -0.09f), DrawnNock = new(0, 0, -0.44f);

    public static readonly Vector3 DrawnHand = new(0.14f, -0.12f, 0.02f);
    public static readonly Vector3 LoosedHand = new(0.1f, -0.1f, -0.3f);
    public static readonly Vector3 RestHand = new(0.2f, -0.45f, 0.25f);

    private string? _strung;

    /// <summary>Stretches a thin box from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static void Span(Transform? segment, Vector3 a, Vector3 b)
    {
        if (segment == null) return;
        var d = a - b;
        segment.LocalPosition = (a + b) * 0.5f;
        segment.LocalRotation = MathEx.LookRotation(d, Vector3.UnitZ);
        segment.LocalScale = new Vector3(0.006f, 0.006f, d.Length());
    }

    /// <summary>The pose shown now: "draw", "loose" or "rest".</summary>
    public string Pose { get; private set; } = "rest";

    protected override void Update()
    {
        if (animator == null) return;
        bool drawing = animator.GetBool("turn"), loosed = animator.GetBool("throw");
        Pose = loosed ? "loose" : drawing ? "draw" : "rest";
        if (bowArm != null) bowArm.LocalRotation = Pose == "rest" ? MathEx.FromEuler(40, 0, 0) : Quaternion.Identity;
        if (stringHand != null) stringHand.LocalPosition = Pose == "draw" ? DrawnHand : Pose == "loose" ? LoosedHand : RestHand;
        nockedArrow?.SetActive(Pose == "draw");
        if (Pose != _strung)
        {
            _strung = Pose;
            var nock = Pose == "draw" ? DrawnNock : RestNock;
            Span(stringTop, UpperTip, nock);
            Span(stringBottom, LowerTip, nock);
        }
    }
}
