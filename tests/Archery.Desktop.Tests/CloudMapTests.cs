/*
 * Checks the baked cloud map against the direct test it is baked from. Clouds are laid out and
 * baked into a byte buffer, then read back through the same direction-to-map conversion the map
 * offers, so an error in layout, baking or lookup would show as a mismatch.
 */
using System.Numerics;
using Archery.Desktop;
using Archery.Engine;

namespace Archery.Desktop.Tests;

public class CloudMapTests
{
    [Fact]
    public void The_baked_map_holds_the_clouds_where_the_sky_looks_them_up()
    {
        var puffs = new Vector4[Sky.MaxPuffs];
        int n = Sky.LayoutClouds(7, 8, puffs);
        var pixels = new byte[CloudMap.Width * CloudMap.Height * 4];
        CloudMap.Bake(puffs.AsSpan(0, n), pixels);

        (float Cover, float Lit) Read(Vector3 d)
        {
            var uv = CloudMap.Uv(d);
            // A coordinate of exactly 1 would give an index one past the last column or row, so
            // both are clamped.
            int col = Math.Clamp((int)(uv.X * CloudMap.Width), 0, CloudMap.Width - 1), row = Math.Clamp((int)(uv.Y * CloudMap.Height), 0, CloudMap.Height - 1);
            int i = (row * CloudMap.Width + col) * 4;
            return (pixels[i] / 255f, pixels[i + 1] / 255f);
        }

        // At each puff's centre the map shows cloud as the direct test does; straight up there is none.
        for (int k = 0; k < n; k++)
        {
            var d = Vector3.Normalize(new Vector3(puffs[k].X, puffs[k].Y, puffs[k].Z));
            var direct = CloudMap.Sample(puffs.AsSpan(0, n), d);
            var baked = Read(d);
            Assert.True(direct.Cover > 0.9f);
            Assert.InRange(baked.Cover, direct.Cover - 0.1f, direct.Cover + 0.1f);
            Assert.InRange(baked.Lit, direct.Lit - 0.15f, direct.Lit + 0.15f);
        }
        // Straight up must read exactly zero, with no tolerance.
        Assert.Equal(0f, Read(Vector3.UnitY).Cover);
    }
}
