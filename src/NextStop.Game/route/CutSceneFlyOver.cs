using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A level's cut scene: when the loading screen goes down, a camera flies along the route from the start to
/// the final stop over the cut scene's duration; the level's end-of-cut-scene event takes it away.
/// </summary>
public sealed class CutSceneFlyOver : Behaviour
{
    public LevelModel_Handler Model = null!;
    public RouteLine Line = null!;
    public SceneObject CameraObject = null!;
    public float Height = 38f;

    private bool _started;
    private bool _ended;
    private float _t;

    protected override void OnCreate() => Model.onCutSceneEndEvent.Add(End);

    private void End()
    {
        _ended = true;
        CameraObject.SetActive(false);
    }

    protected override void OnTick()
    {
        var gsh = GameplayScript_Handler.Of(World);
        if (_ended || gsh == null) return;
        if (!_started)
        {
            if (gsh.loadingScreen.ActiveSelf) return;
            _started = true;
            CameraObject.SetActive(true);
        }
        _t += World.Time.DeltaTime;
        float k = Math.Clamp(_t / MathF.Max(0.1f, Model.cutSceneDuration), 0f, 1f);
        float s = k * k * (3 - 2 * k);
        int i = 0;
        float along = s * Line.TotalLength;
        var target = Line.Ahead(i, along);
        var ahead = Line.Ahead(i, MathF.Min(Line.TotalLength, along + 60f));
        var dir = ahead - target;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-3f) dir = Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        var eye = target - dir * 45f + new Vector3(0, Height, 0);
        CameraObject.Transform.Position = eye;
        CameraObject.Transform.Rotation = SkyLight.LookRotation(ahead - eye);
    }
}
