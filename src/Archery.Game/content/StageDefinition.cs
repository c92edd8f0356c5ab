using System.Numerics;

namespace Archery.Game.Content;

/// <summary>One stage of the stage table: what the scene builder needs to put the stage together.</summary>
public sealed class StageDefinition
{
    /// <summary>Scene index 1–100.</summary>
    public int Index { get; set; }
    /// <summary>"ring" or "can".</summary>
    public string Kind { get; set; } = "ring";
    public string Name { get; set; } = "";
    public int Arrows { get; set; } = 5;
    public int Gold { get; set; }
    public int Silver { get; set; }
    public int Bronze { get; set; }
    /// <summary>Depth of the target in metres (also the distance shown).</summary>
    public float Distance { get; set; } = 20f;
    /// <summary>Target centre across and up, in metres.</summary>
    public float TargetX { get; set; }
    public float TargetY { get; set; } = 1.6f;
    /// <summary>Radius of the scoring face in metres.</summary>
    public float TargetRadius { get; set; } = 3f;
    /// <summary>When set, the target shuttles between these two points (x, y offsets from its centre) at this speed.</summary>
    public float[]? MoveFrom { get; set; }
    public float[]? MoveTo { get; set; }
    public float MoveSpeed { get; set; }
    /// <summary>Degrees per second the target face spins while the bow is ready; 0 for none.</summary>
    public float Spin { get; set; }
    public float XMin { get; set; } = -20f;
    public float XMax { get; set; } = 20f;
    public float YMin { get; set; } = -15f;
    public float YMax { get; set; } = 11f;
    /// <summary>Drag gain of the bow: degrees per second of turn per pixel the pointer is held from its press point.</summary>
    public float Gain { get; set; } = 0.9f;
    /// <summary>The three can sets of a can stage, in the order they are put up (names from the can sets' catalogue); null for the classic three.</summary>
    public string[]? Cans { get; set; }
    /// <summary>Metres a second; with the return view's time this makes a 30 m shot about 2.5 s from release to ready.</summary>
    public float ArrowSpeed { get; set; } = 40f;
    /// <summary>Full value of the hold bar; a hold lasts half of it in seconds.</summary>
    public float HangTime { get; set; } = 8f;
    /// <summary>Price of the more-arrows offer and how many arrows it gives.</summary>
    public int BuyPrice { get; set; } = 100;
    public int BuyArrows { get; set; } = 3;
    /// <summary>Prices of the 2×, 3× and 4× scope zoom.</summary>
    public int[] ZoomPrices { get; set; } = { 50, 100, 150 };
    /// <summary>Sky and ground colours ("#rrggbb"), for variety between stages.</summary>
    public string Sky { get; set; } = "#6fa8e8";
    public string Ground { get; set; } = "#5e9c46";
    /// <summary>Seconds the can view stays open (can stages).</summary>
    public float CanViewTime { get; set; } = 2.2f;
    /// <summary>A second view in the corner: "follow" (it watches the target and sinks with the arrow's arrival) or "boss" (it also slides across to <see cref="BossX"/>); null for none.</summary>
    public string? SecondView { get; set; }
    public float BossX { get; set; }

    public Vector3 TargetCentre => new(TargetX, TargetY, Distance);
}
