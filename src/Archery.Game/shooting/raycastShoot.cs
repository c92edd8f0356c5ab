using System.Numerics;
using Archery.Engine;
using Archery.Game.Platforms;
using Archery.Game.Stage;

namespace Archery.Game.Shooting;

/// <summary>
/// The shot controller on "Main Camera": press, hold and release become a shot. The aim is the
/// screen centre; a release casts the aim ray, stores the struck point and creates the flying arrow.
/// </summary>
public class raycastShoot : Component
{
    public GameObject? crosshAir;
    public Template? theArrow;
    public GameObject? scopeObj;
    public archeryCont? theCont;
    public GameObject? releasePos;
    public Vector3 hitPosition;
    public bool throwBool;
    /// <summary>Score pop-ups: index 0–10 show that many points, 11 the bullseye.</summary>
    public GameObject?[] numberObj = new GameObject?[12];
    public UiImage? timeBar;
    public UiImage? cancelBTN;
    public UiImage? cancelEffect;
    public float MaxHangtime = 4f;
    public bool isCamMove;
    public bool IsGameOver;
    public GameObject? targetMidlePointObj;
    public RaycastHit hit;
    public Camera? camera;
    public Animator? theAnimator;
    public float currentHangTime;
    public bool IsTimeOut;
    public bool isStop;
    public bool isResetRot;
    public bool isExitBtn;
    public float exitTimeRat = 1f;
    public float exitTime;

    /// <summary>How far the aim ray reaches.</summary>
    public const float AimRange = 500f;

    // The scene aims from its first frame: a Space or Enter that comes before this controller's first
    // step is the bow's, not a press of whichever heads-up button the screen's focus would take first.
    protected override void Awake() => Engine.AimWanted = true;

    // The stage's arrows left (none in a duel, where a bow whose arrows ran out still shoots when the turn comes back).
    private gamemanager? _stage;

    protected override void Start()
    {
        _stage = Find("gameManager")?.GetComponent<gamemanager>();
        isResetRot = false;
        camera = GetComponent<Camera>();
        theAnimator = GameObject.GetComponentInParent<Animator>();
        throwBool = true;
        timeBar?.GameObject.SetActive(false);
        currentHangTime = MaxHangtime;
    }

    protected override void Update()
    {
        if (exitTime < Time.time && isExitBtn) isStop = false;
        // The keys and the pad aim while shooting is on.
        Engine.AimWanted = !IsGameOver;
        if (!IsGameOver) TouchControlMobile();

        if (throwBool) crosshAir?.SetActive(true);
        else
        {
            crosshAir?.SetActive(false);
            scopeObj?.SetActive(false);
        }

        if (isCamMove && targetMidlePointObj != null && Transform.Position.Z < targetMidlePointObj.Transform.Position.Z - 5f)
        {
            Transform.Position += new Vector3(0, 0, 0.02f);
            var look = MathEx.LookRotation(targetMidlePointObj.Transform.Position - Transform.Position);
            Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, look, 100f * Time.deltaTime);
        }
    }

    private bool OverUi()
    {
        // The first touch decides; on a desktop the mouse stands in for it.
        return Input.touchCount > 0 ? Input.IsPointerOverGameObject(Input.GetTouch(0).fingerId) : Input.IsPointerOverGameObject();
    }

    private void TouchControlMobile()
    {
        // Paused (the game clock stopped): no draw starts, and one held when the pause came ends
        // as a cancel when let go, so nothing is left half drawn for the resume.
        if (Time.timeScale == 0f)
        {
            if (Input.GetMouseButtonUp(0)) EndDrawAsCancel();
            return;
        }
        bool overUi = OverUi();
        if (Input.GetMouseButtonDown(0))
        {
            if (!overUi)
            {
                scopeObj?.SetActive(false);
                if (throwBool) AudioRequests.Play(Engine, "arrowPul");
            }
        }

        if (Input.GetMouseButton(0))
        {
            if (overUi) Print("Clicked on the UI");
            else
            {
                if (throwBool)
                {
                    cancelBTN?.GameObject.SetActive(true);
                    theAnimator?.SetBool("turn", true);
                }
                TimeBarDecreas();
                if (IsTimeOut) releaseArrow();
            }
        }

        if (Input.GetMouseButtonUp(0))
        {
            // The pad's B lifted the pointer: as a lift on the cancel button.
            if (Input.ShotCancelled) isStop = true;
            if (!overUi)
            {
                TimeBarIncreas();
                if (IsTimeOut || isStop) Cancel();
                else releaseArrow();
            }
            else if (isStop)
            {
                Cancel();
                TimeBarIncreas();
            }
            cancelBTN?.GameObject.SetActive(false);
        }
        else theAnimator?.SetBool("throw", false);
    }

    private void Cancel()
    {
        if (isResetRot)
        {
            theCont?.setRotation(0, 0);
            isResetRot = false;
        }
        isStop = false;
        cancelEffect?.GameObject.SetActive(false);
    }

    /// <summary>A draw let go without loosing: the bar full and hidden, the cancel button gone, the bow at rest; the arrow is kept.</summary>
    private void EndDrawAsCancel()
    {
        TimeBarIncreas();
        IsTimeOut = false;
        Cancel();
        cancelBTN?.GameObject.SetActive(false);
        theAnimator?.SetBool("turn", false);
    }

    public void TimeBarDecreas()
    {
        if (currentHangTime > 0)
        {
            timeBar?.GameObject.SetActive(true);
            currentHangTime -= 2f * Time.deltaTime;
            if (timeBar != null) timeBar.fillAmount = MaxHangtime > 0 ? currentHangTime / MaxHangtime : 0;
            IsTimeOut = false;
        }
        else
        {
            IsTimeOut = true;
            currentHangTime = MaxHangtime;
        }
    }

    public void TimeBarIncreas()
    {
        currentHangTime = MaxHangtime;
        timeBar?.GameObject.SetActive(false);
    }

    public void releaseArrow()
    {
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f));
        if (!Physics.Raycast(ray.origin, ray.direction, out hit, AimRange)) return;
        hitPosition = hit.point;
        if (!throwBool || theArrow == null || releasePos == null) return;
        // After the last arrow's hit the bow is back in hand until its marker ends the stage: with no
        // arrow left there is nothing to loose (a release would score again without one).
        if (_stage is { currentArrow: <= 0 }) return;
        Instantiate(theArrow, releasePos.Transform.Position, theArrow.Rotation);
        throwBool = false;
        theAnimator?.SetBool("throw", true);
        theAnimator?.SetBool("turn", false);
        AudioRequests.Play(Engine, "arrowReleas");
    }

    /// <summary>The object the last aim ray struck (the rigid body's object, else the collider's).</summary>
    public GameObject? hitGameobject() => hit.gameObject;

    public void showPoint(int point)
    {
        HidePoint();
        if (point >= 0 && point < numberObj.Length) numberObj[point]?.SetActive(true);
    }

    public void HidePoint()
    {
        foreach (var n in numberObj) n?.SetActive(false);
    }

    public void StopThrow(bool thebool) => isStop = thebool;
    public void ResetRot(bool boolReset) => isResetRot = boolReset;

    public void CancelFun(bool boolExit)
    {
        isExitBtn = boolExit;
        exitTime = Time.time + exitTimeRat;
    }
}
