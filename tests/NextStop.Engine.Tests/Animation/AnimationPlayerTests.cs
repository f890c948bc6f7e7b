/*
 * Tests the animation player and the tracks it samples. Most tests build a door with Door, which
 * puts the player on the parent and moves a child found by name, then play a clip, step the
 * headless host and read the result through Openness. Others sample a track directly, without a
 * world. Clips run in scaled game time, a finished clip holds its last pose, and requests for
 * missing clips or targets are logged, not thrown.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>
    /// The length of both door clips. The tests step in fractions of it, so they keep their meaning
    /// if it changes.
    /// </summary>
    private const float DoorSeconds = 1.2f;

    /// <summary>A bus front door: the player sits on "FrontDoor", the moving part is its child "Leaf".</summary>
    private static (AnimationPlayer player, SceneObject leaf) Door(World world, string open, string close, bool slide)
    {
        var bus = new SceneObject(world, "Bus");
        var door = new SceneObject(world, "FrontDoor", bus);
        var leaf = new SceneObject(world, "Leaf", door);
        var player = door.AddComponent<AnimationPlayer>();
        if (slide)
        {
            // Open and close are mirror images: one ends where the other starts, so playing them
            // in turn makes no jump. The 0.8 travel is also the divisor in Openness and must
            // change with it.
            player.AddClip(AnimationClip.Slide(open, "Leaf", Vector3.Zero, new Vector3(0.8f, 0, 0), DoorSeconds));
            player.AddClip(AnimationClip.Slide(close, "Leaf", new Vector3(0.8f, 0, 0), Vector3.Zero, DoorSeconds));
        }
        else
        {
            // Opening turns by a negative angle, which is why Openness flips the sign.
            player.AddClip(AnimationClip.Swing(open, "Leaf", Vector3.UnitY, 0, -90, DoorSeconds));
            player.AddClip(AnimationClip.Swing(close, "Leaf", Vector3.UnitY, -90, 0, DoorSeconds));
        }
        return (player, leaf);
    }

    /// <summary>How far open the leaf is: 0 closed, 1 open.</summary>
    private static float Openness(SceneObject leaf, bool slide)
    {
        if (slide) return leaf.Transform.LocalPosition.X / 0.8f;
        var q = leaf.Transform.LocalRotation;
        // For a turn about Y alone, Y and W are the sine and cosine of half the angle. At −45°
        // they are −0.383 and 0.924; the arctangent gives −22.5°, doubled −45°, and the result is
        // 0.5.
        float yawDegrees = 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;
        return -yawDegrees / 90f;
    }

    [Theory]
    [InlineData("DoorOpen_0", "DoorClose_0", false)]
    [InlineData("DoorOpen_2", "DoorClose_2", false)]
    [InlineData("DoorOpen_8", "DoorClose_8", true)]
    public void A_door_clip_opens_the_leaf_over_its_length_holds_and_closes_again(string open, string close, bool slide)
    {
        using var host = new HeadlessHost();
        var (player, leaf) = Door(host.World, open, close, slide);
        // Puts the leaf in a wrong pose first. For the sliding door an offset of 0.4 reads as half
        // open, so the 0 right after Play shows that the clip's first pose is applied inside the
        // call, before any frame.
        leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        leaf.Transform.LocalPosition = new Vector3(0.4f, 0, 0);

        player.Play(open);
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, Openness(leaf, slide), 3);

        host.StepSeconds(DoorSeconds / 2);
        Assert.InRange(Openness(leaf, slide), 0.4f, 0.6f);
        host.StepSeconds(DoorSeconds / 2);
        Assert.Equal(1f, Openness(leaf, slide), 3);
        Assert.False(player.IsPlaying);

        // Three more seconds with nothing playing: the last pose holds and does not spring back.
        host.StepSeconds(3);
        Assert.Equal(1f, Openness(leaf, slide), 3);

        player.Play(close);
        host.StepSeconds(DoorSeconds);
        Assert.Equal(0f, Openness(leaf, slide), 3);
        Assert.Equal([open, close], player.PlayedClips);
        // The clip has ended by now, yet CurrentClip still names it; only IsPlaying tells whether
        // it runs.
        Assert.Equal(close, player.CurrentClip);
    }

    /// <summary>
    /// PlayedClips records what was asked for, so the missing names appear there, repeats included,
    /// while the log has one line for each name.
    /// </summary>
    [Fact]
    public void Playing_a_clip_the_player_lacks_changes_nothing_and_logs_once_per_name()
    {
        using var host = new HeadlessHost();
        var (player, leaf) = Door(host.World, "DoorOpen_0", "DoorClose_0", slide: false);
        var before = leaf.Transform.LocalRotation;

        player.Play("DoorOpen_9");
        player.Play("DoorOpen_9");
        player.Play("Wave");
        host.Step(30);

        Assert.False(player.IsPlaying);
        Assert.Null(player.Playing);
        Assert.Equal(before, leaf.Transform.LocalRotation);
        Assert.Single(host.Log.Lines, l => l.Contains("no clip 'DoorOpen_9'", StringComparison.Ordinal));
        Assert.Single(host.Log.Lines, l => l.Contains("no clip 'Wave'", StringComparison.Ordinal));
        Assert.Equal(["DoorOpen_9", "DoorOpen_9", "Wave"], player.PlayedClips);
    }

    [Fact]
    public void An_unknown_clip_does_not_stop_the_clip_that_plays()
    {
        using var host = new HeadlessHost();
        var (player, leaf) = Door(host.World, "DoorOpen_0", "DoorClose_0", slide: false);
        player.Play("DoorOpen_0");
        host.StepSeconds(DoorSeconds / 2);
        player.Play("Nope");
        // Half a length before and a whole one after the unknown name are more than the clip
        // needs, so the leaf is fully open unless the bad call stopped it.
        host.StepSeconds(DoorSeconds);
        Assert.Equal(1f, Openness(leaf, slide: false), 3);
    }

    /// <summary>
    /// At a scale of 0.01, 1.2 real seconds move the clip by only 0.012, a hundredth of its length.
    /// At 0 the leaf must not move at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.99f, 1.01f)]
    [InlineData(0.01f, 0f, 0.01f)]
    [InlineData(0f, 0f, 0f)]
    public void Clips_advance_in_scaled_time(float timeScale, float min, float max)
    {
        using var host = new HeadlessHost();
        var (player, leaf) = Door(host.World, "DoorOpen_0", "DoorClose_0", slide: true);
        host.World.Time.TimeScale = timeScale;
        player.Play("DoorOpen_0");
        host.StepSeconds(DoorSeconds);
        Assert.InRange(Openness(leaf, slide: true), min, max);
    }

    [Fact]
    public void Speed_scales_the_rate_and_an_inactive_player_waits()
    {
        using var host = new HeadlessHost();
        var (player, leaf) = Door(host.World, "DoorOpen_0", "DoorClose_0", slide: true);
        player.Speed = 2f;
        player.Play("DoorOpen_0");
        // 0.3 s at double speed is 0.6 s of clip, half its length.
        host.StepSeconds(DoorSeconds / 4);
        Assert.InRange(Openness(leaf, slide: true), 0.4f, 0.6f);

        player.SceneObject.SetActive(false);
        host.StepSeconds(1);
        // The second spent inactive adds nothing: the time stays near 0.6, where it would
        // otherwise have reached the end. Once active again, another 0.3 s at double speed
        // completes the 1.2.
        Assert.InRange(player.Time, 0.59f, 0.61f);
        player.SceneObject.SetActive(true);
        host.StepSeconds(DoorSeconds / 4);
        Assert.Equal(1f, Openness(leaf, slide: true), 3);
    }

    [Fact]
    public void A_looping_clip_wraps_around()
    {
        using var host = new HeadlessHost();
        var wheel = new SceneObject(host.World, "Wheel");
        var player = wheel.AddComponent<AnimationPlayer>().AddClip(AnimationClip.Spin("Spin", "", Vector3.UnitX, 360f));
        player.Play("Spin");
        host.StepSeconds(2.25);
        Assert.True(player.IsPlaying);
        // The clip takes one second for a full turn, so 2.25 s leaves 0.25 after two rounds, a
        // quarter turn or 90°.
        Assert.Equal(0.25f, player.Time, 3);
        var expected = Transform.FromEuler(new Vector3(90, 0, 0));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared and not the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.Transform.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// Smooth at 0.25 gives 3 × 0.0625 − 2 × 0.015625 = 0.15625. Step keeps the earlier key until
    /// the next is reached, so 0.75 still gives 0. Times before the first key or after the last
    /// take that key's value.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 0.25f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 0.15625f)]
    [InlineData(KeyInterpolation.Step, 0.75f, 0f)]
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]
    [InlineData(KeyInterpolation.Linear, 5f, 1f)]
    public void Tracks_interpolate_between_keys(KeyInterpolation interpolation, float time, float x)
    {
        // The later key is added first on purpose: the track has to order its keys by time itself.
        var track = new AnimationTrack("", AnimatedProperty.LocalPosition, interpolation)
            .AddKey(1f, new Vector3(1, 2, 3))
            .AddKey(0f, Vector3.Zero);
        Assert.Equal(x, track.Sample(time).X, 4);
        Assert.Equal(2 * x, track.Sample(time).Y, 4);
    }

    /// <summary>
    /// Negating the second key leaves its rotation the same but makes the dot product with the
    /// first negative. A blend that ignored the sign would take the long way round; the right
    /// middle of 0.1 and 0.3 radians is 0.2.
    /// </summary>
    [Fact]
    public void Rotation_keys_blend_along_the_short_arc_even_when_given_with_opposite_signs()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        var b = Quaternion.Negate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        var track = new AnimationTrack("", AnimatedProperty.LocalRotation).AddKey(0, a).AddKey(1, b);
        var mid = track.Sample(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, new Quaternion(mid.X, mid.Y, mid.Z, mid.W))) > 0.9999f);
    }

    [Fact]
    public void Active_tracks_switch_objects_and_missing_targets_are_skipped_with_one_line()
    {
        using var host = new HeadlessHost();
        var stop = new SceneObject(host.World, "Stop");
        var sign = new SceneObject(host.World, "Sign", new SceneObject(host.World, "Post", stop));
        var clip = new AnimationClip("Blink");
        // Active holds each key until the next: off from 0.5 to 1, so off at 0.75. The further 0.5
        // s goes past the end and leaves the last key, on.
        clip.AddTrack("Post/Sign", AnimatedProperty.Active).AddKey(0f, true).AddKey(0.5f, false).AddKey(1f, true);
        // No object named Lamp exists under Post. This track must be passed over without keeping
        // the sign's track from running.
        clip.AddTrack("Post/Lamp", AnimatedProperty.LocalScale).AddKey(0f, Vector3.One).AddKey(1f, Vector3.Zero);
        var player = stop.AddComponent<AnimationPlayer>().AddClip(clip);

        player.Play("Blink");
        host.StepSeconds(0.75);
        Assert.False(sign.ActiveSelf);
        host.StepSeconds(0.5);
        Assert.True(sign.ActiveSelf);
        // Played a second time so that the single log line proves the missing target is not
        // reported again.
        player.Play("Blink");
        Assert.Single(host.Log.Lines, l => l.Contains("no object 'Post/Lamp'", StringComparison.Ordinal));
    }
}
