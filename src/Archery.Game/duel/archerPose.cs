using System.Numerics;
using Archery.Engine;

namespace Archery.Game;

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
    public Transform? bowString;

    public static readonly Vector3 DrawnHand = new(0.14f, -0.12f, 0.02f);
    public static readonly Vector3 LoosedHand = new(0.1f, -0.1f, -0.3f);
    public static readonly Vector3 RestHand = new(0.2f, -0.45f, 0.25f);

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
        if (bowString != null)
        {
            // The string is pulled back to the hand while drawing, straight otherwise.
            bowString.LocalPosition = new Vector3(0, 0, Pose == "draw" ? -0.42f : -0.06f);
        }
    }
}
