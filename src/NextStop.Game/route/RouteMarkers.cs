using NextStop.Engine;

namespace NextStop.Game;

/// <summary>A direction arrow: the one the bus reaches hides and shows the next.</summary>
public sealed class directionalarrows : Behaviour
{
    public SceneObject[] arrowdirect = Array.Empty<SceneObject>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != StopSequence.PlayerTag) return;
        for (int i = 0; i < arrowdirect.Length; i++)
        {
            if (arrowdirect[i] != SceneObject) continue;
            arrowdirect[i].SetActive(false);
            var box = arrowdirect[i].GetComponent<BoxCollider>();
            if (box != null) box.Enabled = false;
            if (i + 1 < arrowdirect.Length) arrowdirect[i + 1].SetActive(true);
        }
    }
}

/// <summary>A toll plaza: the barrier's animator starts and its collider lets the bus through.</summary>
public sealed class tollplaza : Behaviour
{
    public SceneObject toll = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != StopSequence.PlayerTag) return;
        var animator = toll.GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
        var box = toll.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
    }
}

/// <summary>A fail zone: entering it fails the level.</summary>
public sealed class levelfail : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != StopSequence.PlayerTag) return;
        GameplayScript_Handler.Of(World)!.levelFail_CompleteStatusEvent(false, LevelEndReason.WrongTurn);
        SceneObject.SetActive(false);
    }
}

/// <summary>Spins its object about its own Z axis, in scaled time.</summary>
public sealed class rotatetyre : Behaviour
{
    public float Speed;

    protected override void OnTick() => Transform.RotateLocal(new System.Numerics.Vector3(0, 0, Speed * World.Time.DeltaTime));
}
