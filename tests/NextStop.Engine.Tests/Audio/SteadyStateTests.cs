/*
 * Guards the rule that a running frame makes no garbage: it starts looping sounds and animations,
 * warms them up, and then measures the allocated bytes over 300 frames. No recording output is
 * attached, since its text lines would allocate.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.Audio;

public class SteadyStateTests
{
    [Fact]
    public void Frames_with_playing_sources_and_running_animations_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var loop = new AudioClip("Loop", new float[8000], 8000);
        var music = new SceneObject(w, "Music").AddComponent(new AudioSource { Clip = loop, Loop = true });
        var engine = new SceneObject(w, "Engine").AddComponent(new AudioSource { Clip = loop, Loop = true });
        var wheel = new SceneObject(w, "Wheel");
        var player = wheel.AddComponent<AnimationPlayer>().AddClip(AnimationClip.Spin("Spin", "", Vector3.UnitX, 200f));
        var sign = new SceneObject(w, "Sign").AddComponent(new Animator());
        sign.AddState("Turn", AnimationClip.Spin("Turn", "", Vector3.UnitY, 90f));
        music.Play();
        engine.Play();
        player.Play("Spin");
        // 120 frames are two seconds, so the one-second loop has already wrapped and first-use
        // allocations are done before measuring.
        host.Step(120);

        // This counter covers the current thread only, so work on other threads is not measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // A new pitch every frame brings the setter into the measurement too.
            engine.Pitch = 1f + i * 0.001f;
            host.Frame();
        }
        // Taken before the asserts, so that their own allocations do not count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(music.IsPlaying && player.IsPlaying && sign.IsPlaying);
        Assert.Equal(0, allocated);
    }
}
