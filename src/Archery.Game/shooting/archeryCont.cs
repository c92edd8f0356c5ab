using System.Numerics;
using Archery.Engine;

namespace Archery.Game.Shooting;

/// <summary>
/// Turns the bow rig "ArcheryWrap" by dragging, like a joystick: the finger's offset from where the
/// drag began sets how fast the pitch and yaw targets grow; the applied angles ease toward them.
/// </summary>
public class archeryCont : Component
{
    public float xMin = -20f;
    public float xMax = 20f;
    public float yMin = -15f;
    public float yMax = 11f;
    public float wRotation;
    public float hRotation;
    public raycastShoot? theRaycast;
    public float rotX;
    public float rotY;
    public Touch iniTouch;
    public Vector3 origRot;
    public float rotSpeed = 0.9f;
    public float dir = -1f;
    public bool isStart;

    protected override void Start()
    {
        isStart = false;
        theRaycast = Find("Main Camera")?.GetComponent<raycastShoot>();
        origRot = Transform.EulerAngles;
        rotX = MathEx.WrapSigned(origRot.X);
        rotY = MathEx.WrapSigned(origRot.Y);
    }

    // A frame can pass with no physics step (60 frames against 50 steps a second), so the touch
    // that starts a drag is also caught here; otherwise the drag would be measured from (0, 0).
    protected override void Update()
    {
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) iniTouch = Input.GetTouch(i);
    }

    protected override void FixedUpdate()
    {
        if (theRaycast != null && !theRaycast.IsGameOver && isStart) TurnStep(Time.fixedDeltaTime);
    }

    private void TurnStep(float dt)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase == TouchPhase.Began) iniTouch = touch;
            if (Input.GetMouseButton(0))
            {
                rotX -= (iniTouch.position.Y - touch.position.Y) * dt * rotSpeed * dir;
                rotY += (iniTouch.position.X - touch.position.X) * dt * rotSpeed * dir;
                wRotation = MathEx.Lerp(wRotation, rotX, dt * 0.2f);
                hRotation = MathEx.Lerp(hRotation, rotY, dt * 0.2f);
                rotX = MathEx.Clamp(rotX, xMin, xMax);
                rotY = MathEx.Clamp(rotY, yMin, yMax);
            }
            if (touch.phase == TouchPhase.Ended) iniTouch = default;
        }
        Transform.EulerAngles = new Vector3(wRotation, hRotation, 0);
    }

    public void startGame(bool startBool) => isStart = startBool;

    /// <summary>Puts the bow straight again and shows the scope overlay; the arguments are not used.</summary>
    public void setRotation(float wRt, float hRT)
    {
        wRotation = 0; hRotation = 0; rotX = 0; rotY = 0;
        theRaycast?.scopeObj?.SetActive(true);
    }

    public void ResetRotat()
    {
        wRotation = 0;
        hRotation = 0;
    }
}
