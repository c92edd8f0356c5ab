using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>
/// A real stage scene on the headless host, with its own data folder. The bow starts straight, so
/// the screen centre looks along +Z at eye height: a target at (x, eye height, z) is hit in its
/// centre by a shot without aiming, and offsets pick other rings.
/// </summary>
internal sealed class StageHarness : GameRig
{
    /// <param name="seed">Puts save files in the data folder before the stage opens.</param>
    public StageHarness(StageDefinition def, Action<StageHarness>? seed = null, params StageDefinition[] more) : base("stage")
    {
        seed?.Invoke(this);
        var all = new List<StageDefinition> { def };
        all.AddRange(more);
        GameScenes.Register(Engine, new StageTable(all));
        Engine.Scenes.LoadNow(def.Index);
        Host.Step();
    }

    /// <summary>A stage whose bullseye lies dead ahead of the bow at 20 m.</summary>
    public static StageDefinition Straight(int index = 1, int arrows = 5, int bronze = 20, int silver = 30, int gold = 40) => new()
    {
        Index = index, Kind = "ring", Arrows = arrows, Bronze = bronze, Silver = silver, Gold = gold,
        Distance = 20, TargetX = 0, TargetY = BowRig.EyeHeight, TargetRadius = 3, ArrowSpeed = 30, HangTime = 10,
    };

    public gamemanager Manager => Engine.Find("gameManager")!.GetComponent<gamemanager>()!;
    public raycastShoot Shooter => Engine.Find("Main Camera")!.GetComponent<raycastShoot>()!;
    public archeryCont Bow => Engine.Find("ArcheryWrap")!.GetComponent<archeryCont>()!;

    /// <summary>A point in the play area, away from every control.</summary>
    public static readonly Vector2 Field = new(640, 420);

    /// <summary>Press, hold a few frames, release where pressed.</summary>
    public void Shoot(int holdFrames = 10)
    {
        Host.Press(Field);
        Host.Step(holdFrames);
        Host.Release();
        Host.Step();
    }

    public string Text(string objectName) => Engine.Ui.FindText(objectName)?.text ?? "<none>";
    public bool Shown(string objectName) => Engine.Find(objectName) != null;

    public int ArrowsInFlight => Engine.FindGameObjectsWithTag("arrow").Count;

    /// <summary>Plays every arrow straight ahead, each once the bow is ready, and steps until the stage has ended.</summary>
    public void PlayOut(int arrows)
    {
        for (int i = 0; i < arrows; i++)
        {
            Shoot();
            if (i < arrows - 1) Assert.True(UntilReady());
        }
        Assert.True(Host.StepUntil(() => Manager.gameOver, 900));
        Host.Step();
    }

    /// <summary>Steps until the bow is ready again (crosshair back), within a budget.</summary>
    public bool UntilReady(int maxFrames = 900) => Host.StepUntil(() => Shooter.throwBool && ArrowsInFlight == 0, maxFrames);
}
