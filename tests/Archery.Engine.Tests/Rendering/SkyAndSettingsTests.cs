/*
 * Checks that render settings belong to one scene of one engine, and that the sky material and
 * cloud layout hold usable values. Settings are reached through RenderSettings.Of, and a scene
 * change must bring in a fresh set, which the render queue picks up at its next Collect. The cloud
 * tests call Sky.LayoutClouds directly with buffers of their own.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class SkyAndSettingsTests
{
    [Fact]
    public void Each_scene_starts_from_default_settings_and_keeps_its_own_changes()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "dusk", e =>
        {
            var s = RenderSettings.Of(e);
            s.ambientLight = new Color(10, 20, 30);
            s.skybox.SetFloat(Sky.Rotation, 45);
        });
        host.Engine.Scenes.Register(1, "noon", _ => { });
        var queue = new RenderQueue();
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        Assert.Equal(new Color(10, 20, 30), RenderSettings.Of(host.Engine).ambientLight);
        Assert.Equal(45f, RenderSettings.Of(host.Engine).skybox.GetFloat(Sky.Rotation));
        queue.Collect(host.Engine);
        Assert.Equal(new Color(10, 20, 30), queue.Settings.ambientLight);
        host.Engine.Scenes.LoadScene(1);
        host.Step();
        // A newly made RenderSettings supplies the expected default, so this test need not repeat
        // the colour.
        Assert.Equal(new RenderSettings().ambientLight, RenderSettings.Of(host.Engine).ambientLight);
        Assert.Equal(0f, RenderSettings.Of(host.Engine).skybox.GetFloat(Sky.Rotation));
        queue.Collect(host.Engine); // the window draws the new scene's look
        // The queue has already collected the first scene, so this fails if it held on to that
        // scene's settings object.
        Assert.Same(RenderSettings.Of(host.Engine), queue.Settings);
        Assert.Equal(0f, queue.Settings.skybox.GetFloat(Sky.Rotation));
    }

    [Fact]
    public void Separate_engines_keep_separate_settings()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        RenderSettings.Of(a.Engine).fog = false;
        // Fog is on by default, so a setting shared between the engines would show up as false
        // here.
        Assert.True(RenderSettings.Of(b.Engine).fog);
    }

    [Fact]
    public void Sky_material_carries_its_gradient_and_turn()
    {
        var m = Sky.CreateMaterial();
        foreach (var p in new[] { Sky.Rotation, Sky.TopColor, Sky.HorizonColor, Sky.GroundColor, Sky.CloudColor, Sky.CloudCount })
            Assert.True(m.HasProperty(p), p);
        Assert.False(m.TryGetFloat("_Missing", out _));
        // Reading a missing property gives 0 and does not throw, and TryGetFloat is the way to
        // tell it from a stored zero.
        Assert.Equal(0f, m.GetFloat("_Missing"));
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(99, 3)]
    [InlineData(5, 40)]
    public void Clouds_float_above_the_horizon_and_the_layout_repeats_for_a_seed(int seed, int clouds)
    {
        var first = new Vector4[Sky.MaxPuffs];
        var again = new Vector4[Sky.MaxPuffs];
        int n = Sky.LayoutClouds(seed, clouds, first);
        Assert.Equal(n, Sky.LayoutClouds(seed, clouds, again));
        // A cloud has at least three puffs until the buffer is full, so 8 clouds need 24 or as
        // many as MaxPuffs allows.
        Assert.InRange(n, Math.Min(clouds * 3, Sky.MaxPuffs), Sky.MaxPuffs);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(first[i], again[i]);
            // X, Y and Z hold a unit direction, so the arcsine of Y is the height above the
            // horizon. W is checked separately against its own range.
            var dir = new Vector3(first[i].X, first[i].Y, first[i].Z);
            Assert.Equal(1f, dir.Length(), 4);
            float elevation = MathF.Asin(dir.Y) * MathEx.Rad2Deg;
            Assert.InRange(elevation, 1f, 40f);
            Assert.InRange(first[i].W, 0.01f, 0.3f);
        }
        Assert.Equal(0, Sky.LayoutClouds(seed, 0, first));
    }
}
