namespace Archery.Game.Play;

/// <summary>How one play of a stage went: the points of each shot, the tag each aim ray struck at its release, the stage score, the medal (1 gold, 2 silver, 3 bronze, 0 none) and whether it passed.</summary>
public sealed record StageRun(int Stage, string Skill, int Score, int Medal, bool Passed, IReadOnlyList<int> Shots, IReadOnlyList<string> Struck, long Frames)
{
    public bool Gold => Medal == 1;
}
