/*
 * Checks the fallback for an unavailable stage: asking for 99999 must return the same first scene
 * as asking for none on a separate host, and must leave a line in the log.
 */
using Archery.Desktop;
using Archery.Engine;

namespace Archery.Desktop.Tests;

public class SceneRegistryTests
{
    [Fact]
    public void Unknown_stage_opens_the_first_scene_and_says_so()
    {
        using var plain = new HeadlessHost();
        int first = SceneRegistry.Register(plain.Engine, new DesktopOptions());
        Assert.True(plain.Engine.Scenes.IsRegistered(first));
        using var host = new HeadlessHost();
        Assert.Equal(first, SceneRegistry.Register(host.Engine, new DesktopOptions { Stage = 99999 }));
        Assert.True(host.Engine.Log.Contains("stage 99999 is not available"));
    }
}
