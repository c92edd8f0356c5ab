namespace Archery.Game.Content;

/// <summary>
/// Every field a stage of the stage table may hold, with the kind and range of value it takes, and
/// the checks across fields. A new field of the table is added here, in one line, and nowhere else in
/// the loader.
/// </summary>
public static class StageFields
{
    public const string Index = "index";

    public static TableFields<StageDefinition> Table { get; } = new(
    [
        TableField.Int<StageDefinition>(Index, Stages.FirstStage, Stages.LastStage, (s, v) => s.Index = v),
        TableField.Choice<StageDefinition>("kind", ["ring", "can"], (s, v) => s.Kind = v),
        TableField.Text<StageDefinition>("name", 60, (s, v) => s.Name = v),
        TableField.Int<StageDefinition>("arrows", 1, 99, (s, v) => s.Arrows = v),
        TableField.Int<StageDefinition>("gold", 0, 100_000, (s, v) => s.Gold = v),
        TableField.Int<StageDefinition>("silver", 0, 100_000, (s, v) => s.Silver = v),
        TableField.Int<StageDefinition>("bronze", 0, 100_000, (s, v) => s.Bronze = v),
        TableField.Number<StageDefinition>("distance", 5, 200, (s, v) => s.Distance = v),
        TableField.Number<StageDefinition>("targetX", -100, 100, (s, v) => s.TargetX = v),
        TableField.Number<StageDefinition>("targetY", -20, 100, (s, v) => s.TargetY = v),
        TableField.Number<StageDefinition>("targetRadius", 0.1, 10, (s, v) => s.TargetRadius = v, aboveMin: true),
        TableField.Numbers<StageDefinition>("moveFrom", 2, -100, 100, (s, v) => s.MoveFrom = v),
        TableField.Numbers<StageDefinition>("moveTo", 2, -100, 100, (s, v) => s.MoveTo = v),
        TableField.Number<StageDefinition>("moveSpeed", 0, 100, (s, v) => s.MoveSpeed = v),
        TableField.Number<StageDefinition>("spin", -720, 720, (s, v) => s.Spin = v),
        TableField.Number<StageDefinition>("xMin", -90, 90, (s, v) => s.XMin = v),
        TableField.Number<StageDefinition>("xMax", -90, 90, (s, v) => s.XMax = v),
        TableField.Number<StageDefinition>("yMin", -180, 180, (s, v) => s.YMin = v),
        TableField.Number<StageDefinition>("yMax", -180, 180, (s, v) => s.YMax = v),
        TableField.Number<StageDefinition>("gain", 0.05, 5, (s, v) => s.Gain = v),
        TableField.Number<StageDefinition>("arrowSpeed", 0, 500, (s, v) => s.ArrowSpeed = v, aboveMin: true),
        TableField.Number<StageDefinition>("hangTime", 0, 100, (s, v) => s.HangTime = v, aboveMin: true),
        TableField.Int<StageDefinition>("buyPrice", 0, 1_000_000, (s, v) => s.BuyPrice = v),
        TableField.Int<StageDefinition>("buyArrows", 1, 99, (s, v) => s.BuyArrows = v),
        TableField.Ints<StageDefinition>("zoomPrices", 3, 0, 1_000_000, (s, v) => s.ZoomPrices = v),
        TableField.Colour<StageDefinition>("sky", (s, v) => s.Sky = v),
        TableField.Colour<StageDefinition>("ground", (s, v) => s.Ground = v),
        TableField.Choices<StageDefinition>("cans", 3, CanSets.Known, (s, v) => s.Cans = v),
        TableField.Number<StageDefinition>("canViewTime", 0, 60, (s, v) => s.CanViewTime = v, aboveMin: true),
        TableField.Choice<StageDefinition>("secondView", ["follow", "boss"], (s, v) => s.SecondView = v),
        TableField.Number<StageDefinition>("bossX", -50, 50, (s, v) => s.BossX = v),
    ],
    [
        new("bronze", s => s.Bronze <= s.Silver && s.Silver <= s.Gold,
            s => "bronze ≤ silver ≤ gold must hold, not " + s.Bronze + ", " + s.Silver + ", " + s.Gold),
        new("moveTo", s => (s.MoveFrom == null) == (s.MoveTo == null), _ => "moveFrom and moveTo go together"),
        new("moveSpeed", s => s.MoveFrom == null || s.MoveSpeed > 0, _ => "must be above 0 for a moving target"),
        new("xMax", s => s.XMin < s.XMax, s => "must be above xMin (" + s.XMin + ")"),
        new("yMax", s => s.YMin < s.YMax, s => "must be above yMin (" + s.YMin + ")"),
        new("cans", s => s.Cans == null || s.Kind == "can", _ => "names can sets, so it belongs to can stages only"),
    ]);
}
