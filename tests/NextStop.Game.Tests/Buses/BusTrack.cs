using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>
/// Flat ground and one catalogue bus, stepped one physics step per frame and driven through the input actions,
/// the same path the player and the autopilot use.
/// </summary>
internal sealed class BusTrack : IDisposable
{
    public BusTrack(int busIndex, float frameDuration = GameTime.FixedStep)
    {
        Host = new HeadlessHost(frameDuration: frameDuration);
        var ground = new SceneObject(World, "Ground");
        var c = ground.AddComponent<BoxCollider>();
        c.Size = new Vector3(4000f, 1f, 6000f);
        c.Center = new Vector3(0f, -0.5f, 0f);
        Bus = BusFactory.Build(World, busIndex);
        Model = BusCatalog.Get(busIndex);
        Car = Bus.GetComponent<CarController>()!;
        Input = Host.Input();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SceneObject Bus { get; }

    public BusModel Model { get; }

    public CarController Car { get; }

    public ScriptedInput Input { get; }

    public Rigidbody Body => Bus.GetComponent<Rigidbody>()!;

    public SceneObject Box(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(World, name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>Holds the pedals through the actions until the condition holds; the seconds it took, or infinity.</summary>
    public double DriveUntil(Func<bool> done, double maxSeconds, float throttle = 1f, float steer = 0f)
    {
        int frames = (int)Math.Ceiling(maxSeconds / Host.FrameDuration);
        Input.SetAction(InputBindings.Throttle, throttle);
        Input.SetAction(InputBindings.Steer, steer);
        try
        {
            for (int i = 0; i < frames; i++)
            {
                if (done()) return i * Host.FrameDuration;
                Host.Frame();
            }
            return double.PositiveInfinity;
        }
        finally
        {
            Input.ClearAction(InputBindings.Throttle);
            Input.ClearAction(InputBindings.Steer);
        }
    }

    /// <summary>A throttle that holds a speed, with a steer, for some seconds; the largest roll seen, degrees.</summary>
    public float Cruise(float kmh, float steer, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Host.FrameDuration);
        float maxRoll = 0f;
        Input.SetAction(InputBindings.Steer, steer);
        try
        {
            for (int i = 0; i < frames; i++)
            {
                float err = kmh - Car.ForwardSpeedKmh;
                Input.SetAction(InputBindings.Throttle, Math.Clamp(err * 0.3f, 0f, 1f));
                Input.SetAction(InputBindings.Brake, Math.Clamp(-err * 0.2f, 0f, 1f));
                Host.Frame();
                maxRoll = MathF.Max(maxRoll, RollDegrees);
            }
            return maxRoll;
        }
        finally
        {
            Input.ClearAction(InputBindings.Throttle);
            Input.ClearAction(InputBindings.Brake);
            Input.ClearAction(InputBindings.Steer);
        }
    }

    /// <summary>Holds a speed with the steer given until the condition holds; the frames it took (the limit if never).</summary>
    public int Hold(float kmh, float steer, double maxSeconds, Func<bool> done)
    {
        int max = (int)(maxSeconds / Host.FrameDuration);
        Input.SetAction(InputBindings.Steer, steer);
        for (int i = 0; i < max; i++)
        {
            if (done()) return i;
            float err = kmh - Car.ForwardSpeedKmh;
            Input.SetAction(InputBindings.Throttle, Math.Clamp(err * 0.3f, 0f, 1f));
            Input.SetAction(InputBindings.Brake, Math.Clamp(-err * 0.2f, 0f, 1f));
            Host.Frame();
        }
        return max;
    }

    /// <summary>Presses an action for one frame, as a key tap does.</summary>
    public void Tap(string action)
    {
        Input.SetAction(action, 1f);
        Host.Frame();
        Input.ClearAction(action);
        Host.Frame();
    }

    /// <summary>Angle between the bus's up and the world's up, degrees.</summary>
    public float RollDegrees => MathF.Acos(Math.Clamp(Bus.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI;

    public void Dispose() => Host.Dispose();
}
