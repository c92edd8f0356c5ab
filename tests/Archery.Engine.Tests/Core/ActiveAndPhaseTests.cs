/*
 * Checks two things: that an object's shown-in-hierarchy flag follows its own switch and those of
 * its ancestors, and that per-frame steps reach the components that override them. The first test
 * builds a small tree after the scene is open and reads the flag straight after each change,
 * without stepping. The second builds its objects in the scene builder, steps the host and
 * compares the counters kept by the small components below.
 */
using Archery.Engine;

namespace Archery.Engine.Tests;

/// <summary>The shown-in-hierarchy flag kept with every change, and per-frame steps reaching exactly the classes that have them.</summary>
public class ActiveAndPhaseTests
{
    [Fact]
    public void Shown_in_hierarchy_follows_hiding_showing_and_moving_under_another_parent()
    {
        GameEngine e = null!;
        using var host = TestScene.Open(x => e = x);
        var a = new GameObject(e, "a");
        var b = new GameObject(e, "b", a.Transform);
        var c = new GameObject(e, "c", b.Transform);
        var other = new GameObject(e, "other");
        other.SetActive(false);
        var d = new GameObject(e, "d", other.Transform);
        Assert.False(d.ActiveInHierarchy); // created under a hidden parent

        a.SetActive(false);
        Assert.False(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        // The parent chain is already hidden, so this only changes c's own switch. It must be
        // remembered, or showing a would bring c back too.
        c.SetActive(false);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy); // hidden itself
        c.SetActive(true);
        Assert.True(c.ActiveInHierarchy);

        // Moving b carries c along, so both take on the hidden state of their new ancestor.
        b.Transform.SetParent(other.Transform);
        Assert.False(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        other.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        Assert.True(d.ActiveInHierarchy);
        // Detached first, so hiding other no longer reaches b or c, while d stays below it and
        // drops out of Find.
        b.Transform.SetParent(null);
        other.SetActive(false);
        Assert.True(c.ActiveInHierarchy);
        Assert.Null(e.Find("d"));
        Assert.NotNull(e.Find("c"));

        e.Destroy(a);
        host.Step();
        Assert.False(a.ActiveInHierarchy); // removed
    }

    private class Base : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Has no Update of its own, so it counts only if inherited overrides are found.
    /// </summary>
    private sealed class Derived : Base { }

    private sealed class LateOnly : Component
    {
        public int Lates;
        protected internal override void LateUpdate() => Lates++;
    }

    private sealed class FixedOnly : Component
    {
        public int Fixeds;
        protected internal override void FixedUpdate() => Fixeds++;
    }

    [Fact]
    public void Each_step_reaches_the_classes_that_have_it_inherited_ones_included_and_skips_hidden_objects()
    {
        Derived derived = null!; LateOnly late = null!; FixedOnly fixd = null!; Base hidden = null!;
        using var host = TestScene.Open(e =>
        {
            derived = new GameObject(e, "derived").AddComponent<Derived>();
            late = new GameObject(e, "late").AddComponent<LateOnly>();
            fixd = new GameObject(e, "fixed").AddComponent<FixedOnly>();
            var parent = new GameObject(e, "parent");
            hidden = new GameObject(e, "hidden", parent.Transform).AddComponent<Base>();
            parent.SetActive(false);
        });
        // Equal to the fixed step, so three frames give three fixed steps.
        host.FrameTime = 0.02f;
        host.Step(3);
        Assert.Equal(3, derived.Updates);
        Assert.Equal(3, late.Lates);
        Assert.Equal(3, fixd.Fixeds);
        Assert.Equal(0, hidden.Updates);
        // The object was hidden only through its parent, so leaving that parent shows it.
        hidden.GameObject.Transform.SetParent(null);
        host.Step(2); // set-up on the first frame shown, then steps
        Assert.Equal(2, hidden.Updates);
    }
}
