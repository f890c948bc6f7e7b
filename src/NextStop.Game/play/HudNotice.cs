using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A short message in the middle of the screen about the driving: "Passengers shaken!" when the ride has thrown
/// them about (a hard stop, a fast bay entry, a fast corner), "Smooth stop" when the bus creeps into a bay, "Hit!"
/// when it strikes something hard enough to count.
/// </summary>
public sealed class HudNotice : Behaviour
{
    public const string Shaken = "Passengers shaken!";
    public const string Smooth = "Smooth stop";
    public const string HitText = "Hit!";
    public const string RedLightText = "Red light!";

    /// <summary>Entering a bay at or under this speed earns the praise, km/h.</summary>
    public const float SmoothKmh = 12f;

    public GameplayScript_Handler Gsh = null!;
    public SceneObject Panel = null!;
    public TextElement Text = null!;
    public FillImage Backing = null!;

    /// <summary>Seconds a message stays.</summary>
    public float ShowSeconds = 2.6f;

    private static readonly Color Bad = Color.FromHex(0xE2483C);
    private static readonly Color Good = Color.FromHex(0x2E9E55);

    private DrivingRecord? _record;
    private float _left;
    private Action<float> _onStop = null!;
    private Action<float> _onHit = null!;
    private Action _onShaken = null!;
    private Action _onRed = null!;

    /// <summary>The message on screen, or null.</summary>
    public string? Showing => Panel.ActiveSelf ? Text.Text : null;

    protected override void OnCreate()
    {
        _onStop = kmh =>
        {
            if (kmh <= SmoothKmh) Show(Smooth, Good);
        };
        _onShaken = () => Show(Shaken, Bad);
        _onHit = _ => Show(HitText, Bad);
        _onRed = () => Show(RedLightText, Bad);
        Panel.SetActive(false);
    }

    /// <summary>A message about something that went wrong (red) or well (green).</summary>
    public void Tell(string text, bool good = false) => Show(text, good ? Good : Bad);

    /// <summary>Takes the message away early if it is still this one (it no longer holds).</summary>
    public void Withdraw(string text)
    {
        if (Showing == text) Panel.SetActive(false);
    }

    /// <summary>The notice of the gameplay HUD, if the scene has one.</summary>
    public static HudNotice? Of(World world) => world.Find("HudCanvas")?.GetComponent<HudNotice>();

    public void Show(string text, Color backing)
    {
        Text.Text = text;
        Backing.Color = backing.WithAlpha(0.88f);
        Panel.SetActive(true);
        _left = ShowSeconds;
    }

    protected override void OnLateTick()
    {
        // The driven bus is the selected one; follow it if the selection changes.
        var record = Alive(Gsh) ? Gsh.SelectedBusObject?.GetComponent<DrivingRecord>() : null;
        if (!ReferenceEquals(record, _record))
        {
            if (_record != null)
            {
                _record.StopEntered -= _onStop;
                _record.HitCounted -= _onHit;
                _record.PassengersShaken -= _onShaken;
                _record.RedLightRun -= _onRed;
            }
            _record = record;
            if (record != null)
            {
                record.StopEntered += _onStop;
                record.HitCounted += _onHit;
                record.PassengersShaken += _onShaken;
                record.RedLightRun += _onRed;
            }
        }
        if (_left <= 0f) return;
        _left -= World.Time.UnscaledDeltaTime;
        if (_left <= 0f || (Alive(Gsh) && Gsh.LevelEnded && Gsh.completeScreen.ActiveSelf)) Panel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_record == null) return;
        _record.StopEntered -= _onStop;
        _record.HitCounted -= _onHit;
        _record.PassengersShaken -= _onShaken;
        _record.RedLightRun -= _onRed;
    }
}
