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

    /// <summary>One cycle of the countdown.</summary>
    public IEnumerator<Wait> StartCoundownTimer()
    {
        if (stopTimer)
        {
            _previousCycle = double.NaN;
            yield break;
        }
        // Take off the scaled time since the previous cycle: above 100 frames a second the 0.01 s wait spans
        // several frames, and taking only the current frame's duration would slow the countdown.
        double now = World.Time.Clock;
        time -= double.IsNaN(_previousCycle) ? World.Time.DeltaTime : (float)(now - _previousCycle);
        _previousCycle = now;
        yield return Wait.ForSeconds(0.01f);
        WriteDisplay();
        if (time < 10f) timerText.Color = Red;
        StartRoutine(StartCoundownTimer());
    }

    protected override void OnLateTick()
    {
        var gsh = GameplayScript_Handler.gsh!;
        if (time <= 0.5f && !stopTimer)
        {
            stopTimer = true;
            gsh.rewardedAd.SetActive(true);
        }
        if (!stopTimer) return;
        if (!stopSpinner) gsh.spinnerImage.FillAmount += 0.004f;
        if (gsh.spinnerImage.FillAmount > 0.99f)
        {
            gsh.levelFail_CompleteStatusEvent(false);
            SceneObject.SetActive(false);
        }
    }

    private int _shownMinutes = -1, _shownSeconds = -1;

    // The text changes once a second; the string is built only then.
    private void WriteDisplay()
    {
        Split(time, out int m, out int s);
        if (m == _shownMinutes && s == _shownSeconds && timerText.Text.Length > 0) return;
        _shownMinutes = m;
        _shownSeconds = s;
        timerText.Text = Format(time);
    }

    /// <summary>Minutes and seconds, each at least two digits; 59.5 s and above round to 60.</summary>
    public static string Format(float seconds)
    {
        Split(seconds, out int minutes, out int secs);
        return $"{minutes:00}:{secs:00}";
    }

    private static void Split(float seconds, out int minutes, out int secs)
    {
        // A long last frame can take the time just below zero; the display stops at 00:00.
        if (!(seconds > 0f)) seconds = 0f;
        minutes = (int)MathF.Floor(seconds / 60f);
        float rest = seconds - minutes * 60f;
        secs = (int)MathF.Floor(rest + 0.5f);
    }
}
