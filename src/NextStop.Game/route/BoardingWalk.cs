using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Passengers of a stop: when shown, each walks from the shelter to the bus's front door, one after the other,
/// and disappears into the bus. The people who waited at the shelter step out of sight as the walk begins.
/// </summary>
public sealed class BoardingWalk : Behaviour
{
    public SceneObject? Waiting;
    public float WalkSpeed = 1.6f;
    public float Spacing = 1.1f;

    private readonly List<(SceneObject Person, Vector3 From)> _people = new(16);
    private Vector3 _door;
    private float _t;

    protected override void OnCreate()
    {
        // By index: the children's list seen through its interface would box an enumerator.
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++) _people.Add((children[i], children[i].Transform.LocalPosition));
    }

    protected override void OnActivate()
    {
        _t = 0;
        Waiting?.SetActive(false);
        var bus = GameplayScript_Handler.Of(World)?.SelectedBusObject;
        if (bus == null) return;
        var door = bus.FindChild(GameNames.FrontDoor);
        var target = door != null ? door.Transform.Position : bus.Transform.TransformPoint(new Vector3(-1.3f, 0, 4));
        // Walk to the kerb side of the door, on the ground.
        _door = Transform.InverseTransformPoint(new Vector3(target.X, Transform.Position.Y, target.Z));
        foreach (var (p, from) in _people)
        {
            p.SetActive(true);
            p.Transform.LocalPosition = from;
        }
    }

    protected override void OnTick()
    {
        _t += World.Time.DeltaTime;
        for (int i = 0; i < _people.Count; i++)
        {
            var (p, from) = _people[i];
            if (!p.ActiveSelf) continue;
            float start = i * Spacing;
            if (_t < start) continue;
            float total = Vector3.Distance(from, _door);
            float walked = (_t - start) * WalkSpeed;
            if (walked >= total)
            {
                p.SetActive(false);
                continue;
            }
            var dir = Vector3.Normalize(_door - from);
            var pos = from + dir * walked;
            pos.Y = from.Y + MathF.Abs(MathF.Sin(walked * 3.2f)) * 0.06f;
            p.Transform.LocalPosition = pos;
            p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        }
    }
}
