/*
 * Builds buses in a headless world and compares them with the rows of BusCatalog: parts,
 * colliders, doors, wheels and the table itself. BusFactory.Build gives a complete bus, while
 * BuildModel gives a bare model that AttachRig later makes drivable. The tests share no state:
 * those that need a world create their own host or BusTrack, and time moves there only when the
 * test steps it. So a pose is read first, the world is stepped, and the pose is read again. The
 * same index, 0 to 4, selects a bus in the factory, in the catalogue and at the stops.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>What the rest of the game reaches on every bus object: names, tags, door clips, and the catalogue.</summary>
public sealed class BusBuildTests
{
    /// <summary>
    /// These indices must match the rows of BusCatalog. A further bus needs an entry here and in
    /// the inline data of the door tests, or it goes unchecked.
    /// </summary>
    public static TheoryData<int> Buses => new() { 0, 1, 2, 3, 4 };

    private static SceneObject Build(HeadlessHost host, int index) => BusFactory.Build(host.World, index);

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_bus_has_its_weather_children_and_the_vehicle_parts(int index)
    {
        using var host = new HeadlessHost();
        var bus = Build(host, index);
        var rain = bus.FindChild("Rain");
        var dust = bus.FindChild("DustStorm");
        Assert.NotNull(rain);
        Assert.NotNull(dust);
        Assert.Equal(ParticleKind.Rain, rain!.GetComponent<ParticleEmitter>()!.Kind);
        Assert.Equal(ParticleKind.Dust, dust!.GetComponent<ParticleEmitter>()!.Kind);
        // ActiveSelf is the child's own switch, so this holds even though the bus around it is
        // active: weather starts switched off.
        Assert.False(rain.ActiveSelf);
        Assert.False(dust.ActiveSelf);
        Assert.NotNull(bus.GetComponent<CarController>());
        Assert.NotNull(bus.GetComponent<Rigidbody>());
        Assert.NotNull(bus.GetComponent<PlayerVehicleInput>());
        Assert.Equal(BusCatalog.Get(index).Spec, bus.GetComponent<CarController>()!.Spec);
    }

    /// <summary>
    /// The order matters here: AttachRig changes this same model, so whatever is claimed about the
    /// bare model has to be checked before it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buses))]
    public void A_bare_model_is_drawn_and_its_wheels_and_door_move_but_nothing_drives_looks_or_sounds(int index)
    {
        using var host = new HeadlessHost();
        var model = BusFactory.BuildModel(host.World, index);
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers);
        Assert.Contains(renderers, r => r.Enabled && r.Mesh != null);
        Assert.Empty(Components<Rigidbody>(model));
        Assert.Empty(Components<Collider>(model));
        Assert.Empty(Components<CarController>(model));
        Assert.Empty(Components<PlayerVehicleInput>(model));
        Assert.Empty(Components<Camera>(model));
        Assert.Empty(Components<AudioSource>(model));
        Assert.Empty(Components<ParticleEmitter>(model));
        Assert.NotEqual("Player", model.Tag);
        // A component may add others when it first runs, so silence and the missing camera are
        // checked again after one frame.
        host.Frame();
        Assert.Empty(Components<AudioSource>(model));
        Assert.Null(host.World.MainCamera);

        // A showroom turns the wheels and opens the door of a model standing still.
        var visual = model.GetComponent<BusVisual>()!;
        Assert.Equal(BusCatalog.Get(index), visual.Model);
        Assert.Equal(4, visual.Tyres.Length);
        // ToArray reads the rotations now. A lazy Select would read them after the wheels had
        // turned and compare each pose with itself.
        var before = visual.Tyres.Select(t => t.Transform.LocalRotation).ToArray();
        visual.RollWheels(5f);
        visual.SteerWheels(0.3f);
        host.StepSeconds(0.5f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // below 0.99 means a turn of more than about 16 degrees. The two wheel calls only take
        // effect in the pose once time has been stepped.
        for (int i = 0; i < 4; i++)
            Assert.True(Quaternion.Dot(before[i], visual.Tyres[i].Transform.LocalRotation) < 0.99f, $"wheel {i} did not turn");
        // For a pure yaw, Y is the sine of half the angle: 0.1 stands for about 11.5 degrees. The
        // sign is dropped, so either steering direction passes.
        Assert.True(MathF.Abs(visual.WheelPivots[0].Transform.LocalRotation.Y) > 0.1f);
        Assert.Equal(Vector3.Zero, model.Transform.Position);
        var door = BusFactory.DoorOf(model)!;
        door.SetOpenAmount(1f);
        Assert.False(door.IsShut);

        // The rig makes the same model drivable.
        BusFactory.AttachRig(model);
        Assert.Equal("Player", model.Tag);
        Assert.NotNull(model.GetComponent<CarController>());
        Assert.NotEmpty(Components<Collider>(model));
        Assert.NotNull(model.FindChild(BusFactory.CameraRigName)?.GetComponent<Camera>());
        Assert.NotNull(model.GetComponent<BusAudio>());
    }

    /// <summary>
    /// Fills a fresh list from the object's tree, so an empty result also rules out components that
    /// sit on child objects.
    /// </summary>
    private static List<T> Components<T>(SceneObject root) where T : Component
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Nothing_of_the_body_sticks_out_beyond_the_bumpers_and_the_mirrors(int index)
    {
        using var host = new HeadlessHost();
        var bus = Build(host, index);
        var m = BusCatalog.Get(index);
        var renderers = new List<MeshRenderer>();
        bus.FindChild("Body")!.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            // World bounds can be held against the catalogue's lengths only while the bus stands
            // unturned at the origin, which is why no frame is run before this.
            var b = r.WorldBounds;
            string name = r.SceneObject.Name;
            // Mirrors may reach further forward than other parts. For a bus 12 m long the limit is
            // z 6.7 for a mirror and 6.22 for the rest, while the rear limit is -6.3 for both.
            float front = m.Length * 0.5f + (name.StartsWith("Mirror", StringComparison.Ordinal) ? 0.7f : 0.22f);
            Assert.True(b.Max.Z <= front && b.Min.Z >= -m.Length * 0.5f - 0.3f, $"{name} reaches {b.Min.Z:F2}..{b.Max.Z:F2}");
            Assert.True(b.Min.Y >= 0.05f, $"{name} goes down to {b.Min.Y:F2}");
        }
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_collider_of_a_bus_is_tagged_Player_and_none_is_a_trigger(int index)
    {
        using var host = new HeadlessHost();
        var bus = Build(host, index);
        var colliders = new List<Collider>();
        bus.GetComponentsInChildren(colliders);
        Assert.NotEmpty(colliders);
        foreach (var c in colliders)
        {
            // The tag is read from the collider's own object, so tagging only the root of the bus
            // would not be enough.
            Assert.Equal("Player", c.SceneObject.Tag);
            Assert.False(c.IsTrigger);
        }
        host.Frame();
        // Assert.Same compares references: the colliders must belong to the one body on the bus
        // root, not to bodies of their own. This is looked at only after a frame has run.
        foreach (var c in colliders) Assert.Same(bus.GetComponent<Rigidbody>(), c.AttachedRigidbody);
    }

    [Theory]
    [InlineData(0, "DoorOpen_0", "DoorClose_0")]
    [InlineData(1, "DoorOpen_2", "DoorClose_2")]
    [InlineData(2, "DoorOpen_8", "DoorClose_8")]
    [InlineData(3, null, null)]
    [InlineData(4, null, null)]
    public void The_front_door_holds_the_clips_the_stops_play(int index, string? open, string? close)
    {
        using var host = new HeadlessHost();
        var bus = Build(host, index);
        var doorObj = bus.FindChild(BusFactory.FrontDoorName);
        Assert.NotNull(doorObj);
        Assert.NotNull(doorObj!.GetComponent<AnimationPlayer>());
        var door = doorObj.GetComponent<BusDoor>()!;
        string[] stopClips = ["DoorOpen_0", "DoorClose_0", "DoorOpen_2", "DoorClose_2", "DoorOpen_8", "DoorClose_8"];
        // Both directions are checked: bus 1 must have the two clips ending in _2 and none of the
        // other four. For a null row neither comparison can be true, so the door must have none of
        // the six.
        foreach (var name in stopClips)
            Assert.Equal(name == open || name == close, door.HasClip(name));
    }

    /// <summary>
    /// The buses stand in one world, so a clip sent to the wrong player shows up as another bus's
    /// door moving.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_stop_opens_and_closes_the_door_of_its_bus(int index)
    {
        using var host = new HeadlessHost();
        var buses = BusFactory.BuildAll(host.World);
        var players = buses.Select(b => b.FindChild(BusFactory.FrontDoorName)!.GetComponent<AnimationPlayer>()).ToArray();
        var doors = buses.Select(b => BusFactory.DoorOf(b)!).ToArray();
        var leaf = doors[index].FrontLeaf!.Transform;
        // The shut pose is kept from before the first clip, because the closing clip must bring
        // the leaf back to it.
        var shutPos = leaf.LocalPosition;
        var shutRot = leaf.LocalRotation;

        // The first three players belong to buses 0 to 2, and the last is that of the bus under
        // test. For buses 3 and 4 this last argument is the only one that carries their door.
        StopSequence.PlayDoor(index, open: true, players[0], players[1], players[2], players[index]);
        host.StepSeconds(2);
        Assert.True(doors[index].IsOpen);
        // Either movement counts, since leaves may slide or swing: a shift of more than 0.3 m, or
        // a turn of more than about 52 degrees (a dot product below 0.9).
        Assert.True(Vector3.Distance(shutPos, leaf.LocalPosition) > 0.3f || Quaternion.Dot(shutRot, leaf.LocalRotation) < 0.9f,
            "the leaf did not move");
        for (int i = 0; i < doors.Length; i++)
            if (i != index) Assert.True(doors[i].IsShut, $"door of bus {i} moved");

        StopSequence.PlayDoor(index, open: false, players[0], players[1], players[2], players[index]);
        host.StepSeconds(2);
        Assert.True(doors[index].IsShut);
        // The position must return exactly, so repeated stops cannot make the leaf drift. The
        // rotation may differ by up to about 1.6 degrees.
        Assert.Equal(shutPos, leaf.LocalPosition);
        Assert.True(Quaternion.Dot(shutRot, leaf.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void A_swinging_leaf_swings_outwards_and_a_sliding_one_stays_outside_the_body()
    {
        using var host = new HeadlessHost();
        foreach (int index in new[] { 1, 0 })
        {
            var bus = Build(host, index);
            var door = BusFactory.DoorOf(bus)!;
            // The pose is read below without running a frame, so SetOpenAmount has to move the
            // leaves at once.
            door.SetOpenAmount(1f);
            var model = BusCatalog.Get(index);
            // The door is on the right, -X: an open leaf's free end must be further out than the body's side.
            foreach (var leaf in new[] { door.FrontLeaf!, door.RearLeaf! })
            {
                // A point 1 m up and half a metre along the leaf, towards its free end: -Z for the
                // front leaf and +Z for the rear one. It goes through world space into the bus's
                // space, where a body 2.5 m wide has its side at x -1.25.
                var tip = leaf.Transform.TransformPoint(new Vector3(0, 1, leaf == door.FrontLeaf ? -0.5f : 0.5f));
                var local = bus.Transform.InverseTransformPoint(tip);
                Assert.True(local.X < -model.Width * 0.5f, $"{model.DisplayName}: leaf tip at x {local.X:F2}");
            }
        }
    }

    [Fact]
    public void The_tyres_roll_with_the_ground_speed()
    {
        using var t = new BusTrack(0, frameDuration: 1f / 60f);
        t.Seconds(1);
        t.DriveUntil(() => t.Car.ForwardSpeedKmh > 30f, 20);
        var wheels = t.Bus.GetComponent<BusWheels>()!;
        var tyre = wheels.Tyres[2];
        // Turns km/h into m/s, then into radians and degrees per second. At 36 km/h and a radius
        // of 0.5 m that is 10 m/s, 20 rad/s and about 1146 degrees per second. The comparison
        // rounds both sides to whole degrees.
        float expected = t.Car.ForwardSpeedKmh / 3.6f / t.Model.Spec.WheelRadius * 180f / MathF.PI;
        Assert.Equal(expected, tyre.Speed, 0);
        // The point now at the top of the tyre moves forwards (+Z) relative to the bus as it drives forwards.
        var tt = tyre.Transform;
        var centre = tt.Position;
        // The point is stored in the tyre's own space so that it is carried round with the tyre.
        // Measuring it in the bus's space then cancels the bus's own travel.
        var topLocal = tt.InverseTransformPoint(centre + t.Bus.Transform.Up * 0.45f);
        float z0 = t.Bus.Transform.InverseTransformPoint(tt.TransformPoint(topLocal)).Z;
        // One frame must stay short. At 30 km/h and a radius of 0.45 m, 1/60 s turns the tyre
        // about 18 degrees and moves its top about 0.14 m. A much longer frame could carry the
        // point over and back again.
        t.Host.Frame();
        float z1 = t.Bus.Transform.InverseTransformPoint(tt.TransformPoint(topLocal)).Z;
        Assert.True(z1 > z0 + 0.05f, $"tyre top went from {z0:F3} to {z1:F3}");
        // Front wheels steer with the car.
        t.DriveUntil(() => false, 1, steer: 1f);
        float yaw = wheels.Pivots[0].Transform.LocalRotation.Y;
        Assert.True(MathF.Abs(yaw) > 0.01f);
    }

    [Fact]
    public void The_catalogue_lists_five_different_buses_in_garage_order()
    {
        Assert.Equal(5, BusCatalog.Count);
        // Collection equality includes the order, so moving a row fails here as well as in the
        // names below.
        Assert.Equal([0, 1500, 3000, 5000, 8000], BusCatalog.Prices());
        Assert.Equal(["City Bus", "School Bus", "Intercity Coach", "Double-Decker", "Electric Midibus"],
            BusCatalog.All.Select(m => m.DisplayName));
        // Only the combination has to differ: two buses may share a length or a paint colour, but
        // not length, height and body colour together.
        Assert.Equal(5, BusCatalog.All.Select(m => (m.Length, m.Height, m.Livery.Body)).Distinct().Count());
        Assert.Equal(5, BusCatalog.All.Select(m => m.Spec).Distinct().Count());
        // Every row starts from the City Bus: one that forgot its own paint would wear the City Bus's.
        Assert.Equal(5, BusCatalog.All.Select(m => m.Livery).Distinct().Count());
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            var m = BusCatalog.All[i];
            // Rows are fetched by number elsewhere, so each row's Index must equal its place in
            // the list.
            Assert.Equal(i, m.Index);
            Assert.False(string.IsNullOrWhiteSpace(m.DisplayName), $"bus {i} name");
            Assert.True(m.Length > 0 && m.Width > 0 && m.Height > 0 && m.Acceleration0To50Seconds > 0, $"bus {i} sizes");
            // A bus has both door clips or neither, since a door with only one could not complete
            // a stop.
            Assert.Equal(m.DoorOpenClip == null, m.DoorCloseClip == null);
            Assert.InRange(m.Handling, 0f, 10f);
            // The centre of mass stands over the middle of the wheelbase, low in the body.
            Assert.Equal(new Vector3(0, m.CenterOfMassHeight, m.FrontAxleZ - m.Spec.WheelBase * 0.5f), m.Spec.CenterOfMass);
            Assert.Equal(m.Spec.CenterOfMass.Z, m.Spec.AxleCenterZ);
            Assert.InRange(m.CenterOfMassHeight, 0.5f, m.Height * 0.5f);
            Assert.InRange(m.Seats, 10, 100);
            // The wheels sit inside the body's length and width.
            Assert.InRange(m.FrontAxleZ, -m.Length * 0.5f, m.Length * 0.5f);
            Assert.InRange(m.FrontAxleZ - m.Spec.WheelBase, -m.Length * 0.5f, m.Length * 0.5f);
            // The track must be at least 0.25 m narrower than the body: below 2.25 m for a width
            // of 2.5 m.
            Assert.True(m.Spec.Track + 0.3f < m.Width + 0.05f);
        }
        // The text is matched to the letter, line breaks and en dash included. Handling is taken
        // from the row and formatted with a decimal point whatever the machine's culture, but
        // speed, acceleration and seats are literals to update along with bus 0.
        Assert.Equal("Top speed 90 km/h\n0–50 km/h 13.4 s\nHandling " + BusCatalog.Get(0).Handling.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "/10\nSeats 32",
            BusCatalog.Get(0).SpecificationText);
        // The nimble midibus handles better than the tall double-decker.
        Assert.True(BusCatalog.Get(4).Handling > BusCatalog.Get(3).Handling);
    }
}
