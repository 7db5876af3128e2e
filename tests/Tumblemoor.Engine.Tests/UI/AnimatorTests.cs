/*
 * Checks an animator's named parameters, each test on a fresh world. Values stay until set again,
 * a trigger until it is consumed or reset, and Version counts real changes so that a reader can
 * tell whether anything moved.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.Tests.UI;

public class AnimatorTests
{
    [Fact]
    public void Parameters_keep_their_values_across_frames_and_unknown_names_read_as_defaults()
    {
        using var world = new World();
        var animator = world.CreateObject("Game Over").AddComponent<Animator>();

        Assert.False(animator.GetBool("Win"));
        Assert.Equal(0f, animator.GetFloat("Fill"));
        Assert.Equal(0, animator.GetInteger("Stars"));
        Assert.False(animator.IsTriggerSet("Open"));

        animator.SetBool("Win", true);
        animator.SetBool("Lose", false);
        animator.SetFloat("Fill", 0.75f);
        animator.SetInteger("Stars", 3);
        animator.SetTrigger("Open");
        // Nothing consumes the trigger during these frames, so it must still be set afterwards; a
        // frame by itself does not clear it.
        for (int i = 0; i < 5; i++) world.RunFrame(1f / 60f);

        Assert.True(animator.GetBool("Win"));
        Assert.False(animator.GetBool("Lose"));
        Assert.False(animator.GetBool("win")); // names are exact
        Assert.Equal(0.75f, animator.GetFloat("Fill"));
        Assert.Equal(3, animator.GetInteger("Stars"));
        Assert.True(animator.IsTriggerSet("Open"));

        // Consuming answers whether the trigger was set and clears it in the same call, so the
        // second call gets false.
        Assert.True(animator.ConsumeTrigger("Open"));
        Assert.False(animator.ConsumeTrigger("Open"));
        animator.SetTrigger("Open");
        animator.ResetTrigger("Open");
        Assert.False(animator.IsTriggerSet("Open"));
    }

    [Fact]
    public void The_version_moves_only_when_a_value_changes()
    {
        using var world = new World();
        var animator = world.CreateObject("Menu").AddComponent<Animator>();
        animator.SetBool("Show", true);
        int v = animator.Version;
        animator.SetBool("Show", true);
        // "Open" was never set here, so resetting it changes nothing and must not count.
        animator.ResetTrigger("Open");
        Assert.Equal(v, animator.Version);
        animator.SetBool("Show", false);
        Assert.Equal(v + 1, animator.Version);
    }
}
