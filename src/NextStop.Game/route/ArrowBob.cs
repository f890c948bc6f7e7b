using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>Floats a direction arrow's chevrons gently up and down, so the eye finds them.</summary>
public sealed class ArrowBob : Behaviour
{
    /// <summary>
    /// Height of the chevrons' middle over the road, metres: over a bus's roof seen from the chase views, and
    /// low enough to stand in the windscreen of the cockpit view rather than loom over it.
    /// </summary>
    public const float Centre = 4.2f;

    public const float Amplitude = 0.3f;

    public const float Period = 1.8f;

    protected override void OnTick()
    {
        float phase = (float)(World.Time.Clock % Period / Period) * MathF.Tau;
        Transform.LocalPosition = new Vector3(0f, Amplitude * MathF.Sin(phase), 0f);
    }
}
