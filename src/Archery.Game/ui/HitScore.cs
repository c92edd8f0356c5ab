namespace Archery.Game.UI;

/// <summary>What a ring tag is worth: the pop-up to show and the points to add.</summary>
public static class HitScore
{
    public const string Bullseye = "bullseye";

    /// <summary>Pop-up index for a ring tag (11 for the bullseye), or −1 when the tag is no ring (a miss).</summary>
    public static int PopupIndex(string tag)
    {
        if (tag == Bullseye) return 11;
        return RingValue(tag);
    }

    /// <summary>Points for a ring tag; 0 for anything else.</summary>
    public static int Points(string tag) => tag == Bullseye ? 10 : Math.Max(0, RingValue(tag));

    private static int RingValue(string tag)
    {
        // Only the plain tags "0" … "10" are rings (no signs, spaces or leading zeros).
        if (tag.Length == 1 && tag[0] >= '0' && tag[0] <= '9') return tag[0] - '0';
        if (tag == "10") return 10;
        return -1;
    }
}
