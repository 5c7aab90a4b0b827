/*
 * Plays tween animations in a bare world without the physics system and compares the object's
 * transform with the value expected at a given time. Make builds an object with a configured
 * tween, and Run advances its world by whole frames of 0.02 s. Times add up over several Run
 * calls, so each check depends on the runs before it.
 */
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

public class TweenTests
{
    private static (World w, TweenAnimation tween) Make(Action<TweenAnimation> setup, Vector3? start = null)
    {
        var w = new World();
        var o = w.CreateObject("Roller");
        o.Transform.Position = start ?? Vector3.Zero;
        // The settings are written while the object is off, so the tween has them all when it is
        // switched on.
        o.SetActive(false); // configured like scene data before it wakes up
        var t = o.AddComponent<TweenAnimation>();
        setup(t);
        o.SetActive(true);
        return (w, t);
    }

    private static void Run(World w, float seconds)
    {
        // Rounding keeps a float quotient just under 55 from being cut to 54 frames.
        for (var i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) w.Frame(0.02f);
    }

    [Fact]
    public void Move_reaches_its_end_and_completes_once()
    {
        var done = 0;
        var (w, t) = Make(t => { t.endValue = new Vector3(0, 0, 10); t.duration = 2f; t.easeType = TweenEase.Linear; });
        t.onComplete.AddListener(() => done++);
        Run(w, 1f);
        Assert.Equal(5f, t.Transform.Position.Z, 1);
        // This runs 0.5 s past the end, so the tween must hold its end value and not raise
        // onComplete again.
        Run(w, 1.5f);
        Assert.Equal(10f, t.Transform.Position.Z, 4);
        Assert.True(t.IsComplete);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// With runs of 1 s over 10 units, Yoyo at 1.3 s is 0.3 into its way back, at 7. Incremental at
    /// 2.5 s has added two full runs and half of a third, giving 25. The loop count of -1 keeps the
    /// tween going throughout.
    /// </summary>
    [Theory]
    [InlineData(TweenLoopType.Restart, 3.5f, 5f)]     // middle of the fourth run from 0
    [InlineData(TweenLoopType.Yoyo, 3.5f, 5f)]
    [InlineData(TweenLoopType.Yoyo, 1.3f, 7f)]        // coming back
    [InlineData(TweenLoopType.Incremental, 2.5f, 25f)]
    public void Loops_run_their_way(TweenLoopType type, float at, float expectedZ)
    {
        var (w, t) = Make(t => { t.endValue = new Vector3(0, 0, 10); t.duration = 1f; t.easeType = TweenEase.Linear; t.loops = -1; t.loopType = type; });
        Run(w, at);
        Assert.Equal(expectedZ, t.Transform.Position.Z, 1);
    }

    [Fact]
    public void Restart_twice_then_play_forward_runs_from_the_start()
    {
        var (w, t) = Make(t => { t.endValue = new Vector3(4, 0, 0); t.duration = 1f; t.autoPlay = false; t.easeType = TweenEase.Linear; });
        Run(w, 0.5f);
        Assert.Equal(0f, t.Transform.Position.X, 4);
        t.Restart();
        Run(w, 0.5f);
        t.Restart();
        t.PlayForward();
        // No frame has run since the second Restart, so the jump back to the start must happen
        // within the call itself.
        Assert.Equal(0f, t.Transform.Position.X, 4);
        Run(w, 1.2f);
        Assert.Equal(4f, t.Transform.Position.X, 4);
    }

    [Fact]
    public void Rotate_and_scale_with_delay_and_play_backwards()
    {
        var (w, spin) = Make(t => { t.animationType = TweenType.Rotate; t.endValue = new Vector3(0, 90, 0); t.duration = 1f; t.delay = 0.5f; t.easeType = TweenEase.InOutSine; });
        Run(w, 0.5f);
        Assert.Equal(0f, spin.Transform.EulerAngles.Y, 2);
        Run(w, 1.1f);
        Assert.Equal(90f, spin.Transform.EulerAngles.Y, 2);
        spin.PlayBackwards();
        // Playing back takes 1 s and is done within 1.1 s, so the 0.5 s delay is not waited for
        // again.
        Run(w, 1.1f);
        Assert.Equal(0f, spin.Transform.EulerAngles.Y, 2);

        var (w2, grow) = Make(t => { t.animationType = TweenType.Scale; t.endValue = new Vector3(2, 2, 2); t.duration = 0.5f; });
        Run(w2, 0.6f);
        // The comparison has no tolerance, so the finished tween must land exactly on its end
        // value.
        Assert.Equal(new Vector3(2, 2, 2), grow.Transform.LocalScale);
    }

    [Theory]
    [InlineData(TweenEase.Linear)]
    [InlineData(TweenEase.OutQuad)]
    [InlineData(TweenEase.InOutCubic)]
    [InlineData(TweenEase.OutBack)]
    [InlineData(TweenEase.OutBounce)]
    [InlineData(TweenEase.InElastic)]
    [InlineData(TweenEase.InOutExpo)]
    public void Every_ease_starts_at_0_and_ends_at_1(TweenEase ease)
    {
        // Curves such as OutBack and InElastic leave the range 0 to 1 on the way, so only their
        // two ends are fixed.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }
}
