/*
 * OnCollisionEnter spawns on the first arrow contact and closes the gate, which Update reopens
 * once the wait is over.
 */
using Archery.Engine;

namespace Archery.Game.Props;

/// <summary>A struck surface that leaves a standing arrow where an arrow touches it, at most one every 3 seconds.</summary>
public class spawnArray : Component
{
    public Template? stillArray;
    private float spawnTime;
    private float spawnTimeRat = 3f;
    public int i;
    private bool isSpawn;

    protected override void Start()
    {
        isSpawn = true;
        spawnTime = Time.time + spawnTimeRat;
    }

    protected override void Update()
    {
        // A strike at 10 s sets spawnTime to 13; contacts before then only raise i and do not
        // extend the wait.
        if (spawnTime < Time.time && !isSpawn)
        {
            i = 0;
            isSpawn = true;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.Tag != "arrow") return;
        int taken = i;
        i++;
        if (taken != 0 || !isSpawn || stillArray == null) return;
        isSpawn = false;
        spawnTime = Time.time + spawnTimeRat;
        var standing = Instantiate(stillArray, collision.gameObject.Transform.Position, stillArray.Rotation);
        // Keeping the world pose leaves the arrow where it struck while it follows this surface.
        standing.Transform.SetParent(Transform, keepWorldPose: true);
    }
}
