using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A bus model driven by recorded poses instead of physics (the ghost, the replay's bus): its tyres' own spin is
/// switched off and their rest kept, so a pose sets steer, roll and door from the recording alone.
/// </summary>
internal sealed class PosedBus
{
    private readonly Quaternion[] _tyreRest;

    public PosedBus(SceneObject model)
    {
        Model = model;
        Visual = model.GetComponent<BusVisual>();
        _tyreRest = new Quaternion[Visual?.Tyres.Length ?? 0];
        for (int i = 0; i < _tyreRest.Length; i++)
        {
            Visual!.Tyres[i].Enabled = false;
            _tyreRest[i] = Visual.Tyres[i].Transform.LocalRotation;
        }
    }

    public SceneObject Model { get; }

    public BusVisual? Visual { get; }

    public void Place(in BusPose pose)
    {
        var t = Model.Transform;
        t.Position = pose.Position;
        t.Rotation = pose.Rotation;
        if (Visual == null) return;
        Visual.SteerWheels(pose.Steer);
        for (int i = 0; i < _tyreRest.Length; i++)
        {
            var tyre = Visual.Tyres[i].Transform;
            tyre.LocalRotation = _tyreRest[i];
            tyre.RotateLocal(new Vector3(0f, 0f, pose.Spin * (180f / MathF.PI)));
        }
        Visual.Door?.SetOpenAmount(pose.Door);
    }
}
