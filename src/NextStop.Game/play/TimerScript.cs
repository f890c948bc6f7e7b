using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A level's countdown: a chain of short routines that takes the time down and writes "mm:ss", then the
/// rewarded-time offer and its spinner, which fails the level when full.
/// </summary>
public sealed class TimerScript : Behaviour
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public TextElement timerText = null!;
    public float time = 1200f;
    public bool stopTimer;
    public bool stopSpinner;

    // Scaled clock of the previous cycle of a running chain; NaN when no chain ran since the last stop.
    private double _previousCycle = double.NaN;

    protected override void OnStart() => StartRoutine(StartCoundownTimer());

    // The chain holds at most two cycles at once (the one ending starts the next): both are made with the
    // script, while the scene is built, not when the countdown first shows.
    public TimerScript()
    {
        _cycles.Push(new Cycle(this));
        _cycles.Push(new Cycle(this));
    }

    /// <summary>One cycle of the countdown.</summary>
    public IEnumerator<Wait> StartCoundownTimer() => _cycles.Count > 0 ? _cycles.Pop().Begin() : new Cycle(this).Begin();

    private readonly Stack<Cycle> _cycles = new(4);

    // A cycle written by hand rather than as an iterator method: one starts every frame, and these are reused.
    private sealed class Cycle : IEnumerator<Wait>
    {
        private readonly TimerScript _t;
        private int _step;
        private bool _rented;

        public Cycle(TimerScript t) => _t = t;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public Cycle Begin()
        {
            _step = 0;
            _rented = true;
            return this;
        }

        public bool MoveNext()
        {
            var t = _t;
            switch (_step)
            {
                case 0:
                    if (t.stopTimer)
                    {
                        t._previousCycle = double.NaN;
                        _step = 2;
                        return false;
                    }
                    // Take off the scaled time since the previous cycle: above 100 frames a second the 0.01 s
                    // wait spans several frames, and taking only the current frame's duration would slow the
                    // countdown.
                    double now = t.World.Time.Clock;
                    t.time -= double.IsNaN(t._previousCycle) ? t.World.Time.DeltaTime : (float)(now - t._previousCycle);
                    t._previousCycle = now;
                    _step = 1;
                    Current = Wait.ForSeconds(0.01f);
                    return true;
                case 1:
                    t.WriteDisplay();
                    if (t.time < 10f) t.timerText.Color = Red;
                    _step = 2;
                    t.StartRoutine(t.StartCoundownTimer());
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;

        public void Dispose()
        {
            if (!_rented) return;
            _rented = false;
            _t._cycles.Push(this);
        }
    }

    protected override void OnLateTick()
    {
        var gsh = GameplayScript_Handler.Of(World)!;
        if (time <= 0.5f && !stopTimer)
        {
            stopTimer = true;
            gsh.rewardedAd.SetActive(true);
        }
        if (!stopTimer) return;
        if (!stopSpinner) gsh.spinnerImage.FillAmount += 0.004f;
        if (gsh.spinnerImage.FillAmount > 0.99f)
        {
            gsh.levelFail_CompleteStatusEvent(false, LevelEndReason.TimeUp);
            SceneObject.SetActive(false);
        }
    }

    private int _shownMinutes = -1, _shownSeconds = -1;

    /// <summary>Writes the remaining time without counting: the HUD reads the full time until the countdown starts.</summary>
    public void ShowTime()
    {
        if (timerText != null) WriteDisplay();
    }

    // The text changes once a second; the string is built only then.
    private void WriteDisplay()
    {
        Split(time, out int m, out int s);
        if (m == _shownMinutes && s == _shownSeconds && timerText.Text.Length > 0) return;
        _shownMinutes = m;
        _shownSeconds = s;
        timerText.Text = m < MinutesTabled ? Table[m * 60 + s] : Format(time);
    }

    private const int MinutesTabled = 30;

    /// <summary>Makes the table of displays now (with the scene) rather than at the countdown's first tick.</summary>
    public static void PrepareDisplays() => _ = Table.Length;

    // Every display up to half an hour, made once, so that the countdown builds no strings while it runs.
    private static readonly string[] Table = MakeTable();

    private static string[] MakeTable()
    {
        var t = new string[MinutesTabled * 60];
        for (int m = 0; m < MinutesTabled; m++)
            for (int s = 0; s < 60; s++) t[m * 60 + s] = $"{m:00}:{s:00}";
        return t;
    }

    /// <summary>Minutes and seconds, each at least two digits, of the time rounded to whole seconds (halves up).</summary>
    public static string Format(float seconds)
    {
        Split(seconds, out int minutes, out int secs);
        return $"{minutes:00}:{secs:00}";
    }

    private static void Split(float seconds, out int minutes, out int secs)
    {
        long total = TimeText.WholeSeconds(seconds);
        minutes = (int)(total / 60);
        secs = (int)(total % 60);
    }
}
