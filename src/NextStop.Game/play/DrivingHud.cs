using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The HUD's gauges: speed, gear, fuel, the passengers' comfort and the distance to the next stop.</summary>
public sealed class DrivingHud : Behaviour
{
    public TextElement Speed = null!;
    public TextElement Gear = null!;
    public FillImage Fuel = null!;

    /// <summary>The passengers' comfort, full when they are at ease.</summary>
    public FillImage? Comfort;
    public TextElement Distance = null!;

    /// <summary>The distance's backing, shown only while there is a stop to drive to (faded, not deactivated:
    /// showing a UI object again costs more than a colour).</summary>
    public FillImage? DistanceBacking;
    public FillImage? DistanceIcon;

    /// <summary>Lit red or amber while the next traffic light on the route shows that to the bus.</summary>
    public FillImage? NextLightLamp;

    public static readonly Color LampRed = new(0.95f, 0.16f, 0.12f);
    public static readonly Color LampAmber = new(1f, 0.68f, 0.12f);

    private static readonly Color BackingShown = UiKit.PanelTop.WithAlpha(0.85f);
    private static readonly Color IconShown = UiKit.Blue.Scaled(1.25f);
    public GameplayScript_Handler Gsh = null!;

    // Numbers are drawn from tables so that a frame builds no strings.
    private static readonly string[] Numbers = Enumerable.Range(0, 241).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Metres = Enumerable.Range(0, 400).Select(i => $"Next stop  {i * 10} m").ToArray();
    private static readonly string[] BoardingSeconds =
        Enumerable.Range(0, (int)StopSequence.HoldSeconds + 1).Select(i => $"Boarding  {i} s").ToArray();
    public const string FinalStop = "Final stop";

    /// <summary>Builds the tables while the scene loads rather than in the first frame the HUD shows.</summary>
    public static void PrepareTables() => _ = Numbers.Length + Metres.Length + BoardingSeconds.Length;

    private static readonly Color FuelLow = Color.FromHex(0xD9453B);
    private static readonly Color FuelOk = Color.FromHex(0x2FB45A);
    private static readonly Color ComfortUneasy = Color.FromHex(0xE8A317);

    protected override void OnLateTick()
    {
        if (!Alive(Gsh) || Gsh.bus.Length == 0) return;
        var bus = Gsh.SelectedBusObject!;
        var car = bus.GetComponent<CarController>();
        if (car == null) return;
        int kmh = Math.Clamp((int)MathF.Round(MathF.Abs(car.ForwardSpeedKmh)), 0, Numbers.Length - 1);
        Speed.Text = Numbers[kmh];
        Gear.Text = car.ParkingBrake ? "P" : car.Gear switch
        {
            VehicleGear.Reverse => "R",
            VehicleGear.Neutral => "N",
            _ => "D",
        };
        float fuel = car.FuelCapacityLitres > 0 ? car.FuelLitres / car.FuelCapacityLitres : 0f;
        Fuel.FillAmount = fuel;
        Fuel.Color = fuel < 0.2f ? FuelLow : FuelOk;
        if (Comfort != null && bus.GetComponent<DrivingRecord>() is { } record)
        {
            Comfort.FillAmount = record.Comfort / 100f;
            Comfort.Color = record.Comfort < DrivingRecord.ShakenBelow ? FuelLow
                : record.Comfort < DrivingRecord.SettledAbove ? ComfortUneasy : FuelOk;
        }

        if (NextLightLamp != null)
        {
            var aspect = TrafficService.Of(World).Current?.NextLightAspect ?? SignalAspect.None;
            NextLightLamp.Color = aspect == SignalAspect.Red ? LampRed : aspect == SignalAspect.Amber ? LampAmber : Color.Clear;
        }

        var route = Gsh.CurrentLevelModel?.GetComponent<RouteInfo>();
        // Held at a stop, the distance would already name the stop after it: say that passengers board.
        if (route?.Boarding() is { } boarding)
        {
            int left = (int)Math.Clamp(Math.Ceiling(boarding.BoardingEndsAt - World.Time.Clock), 0, BoardingSeconds.Length - 1);
            if (DistanceBacking != null) DistanceBacking.Color = BackingShown;
            if (DistanceIcon != null) DistanceIcon.Color = IconShown;
            // By hand the bus waits on the driver once everyone is aboard.
            Distance.Text = left == 0 && boarding.DoorsOpen ? StopBehaviour.CloseDoorsText : BoardingSeconds[left];
            return;
        }
        if (route?.FinalStop is { IsRunning: true })
        {
            Distance.Text = FinalStop;
            return;
        }
        var next = route?.NextStop();
        if (DistanceBacking != null) DistanceBacking.Color = next != null ? BackingShown : Color.Clear;
        if (DistanceIcon != null) DistanceIcon.Color = next != null ? IconShown : Color.Clear;
        if (next == null)
        {
            Distance.Text = "";
            return;
        }
        var d = next.Transform.Position - bus.Transform.Position;
        int tens = Math.Clamp((int)(MathF.Sqrt(d.X * d.X + d.Z * d.Z) / 10f), 0, Metres.Length - 1);
        Distance.Text = Metres[tens];
    }
}
