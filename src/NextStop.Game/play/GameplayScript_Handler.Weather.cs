/*
 * Gives a level its sky, ambient light, rain and dust from one of eight presets, then changes them
 * on a timeline. ApplyWeather turns selectedLevel into a preset, sets its opening look and starts
 * the matching routine. Both make their changes through SetSky, SetAmbient and Effect, which write
 * to the world or, while _weatherHeld is set, to the stored _liveWeather. A replay calls
 * HoldWeather, then ShowWeather as often as it likes, then ReleaseWeather, so the timeline keeps
 * running without disturbing the replayed picture.
 */
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>What the weather shows at one moment.</summary>
public readonly record struct WeatherState(SkyMaterial? Sky, Color Ambient, bool Rain, bool Dust);

/// <summary>The eight weather presets: levels p and p + 8 share preset p.</summary>
public sealed partial class GameplayScript_Handler
{
    public static readonly Color AmbientGrey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color AmbientWhite = new(1f, 1f, 1f, 1f);

    /// <summary>The preset a level index selects, or -1 outside 0..15.</summary>
    public static int PresetOf(int level)
    {
        // Setting bit 3 folds both halves of the range onto 8..15: level 3 gives 3 | 8 = 11 and
        // level 11 stays 11, so both match p = 3. Level 16 gives 24, and a negative level stays
        // negative, so neither matches.
        for (int p = 0; p < 8; p++)
            if ((level | 8) == 8 + p) return p;
        return -1;
    }

    private void ApplyWeather()
    {
        // An index outside 0..15 yields -1 and matches no case: sky, light and effects stay as
        // they are and no routine starts.
        switch (PresetOf(selectedLevel))
        {
            case 0:
                SetSky(0); SetAmbient(AmbientGrey);
                Effect(GameNames.DustStorm, false); Effect(GameNames.Rain, false);
                StartRoutine(changeclimate());
                break;
            case 1:
                SetSky(1); SetAmbient(AmbientWhite);
                Effect(GameNames.DustStorm, true);
                StartRoutine(changeclimate1());
                break;
            case 2:
                SetSky(2); SetAmbient(AmbientGrey);
                Effect(GameNames.Rain, true);
                StartRoutine(changeclimate2());
                break;
            case 3:
                SetSky(3); SetAmbient(AmbientWhite);
                Effect(GameNames.Rain, true); Effect(GameNames.DustStorm, true);
                StartRoutine(changeclimate3());
                break;
            case 4:
                // From here on the presets leave the rain and dust objects as they find them; the
                // first change comes from the routine.
                SetSky(4); SetAmbient(AmbientGrey);
                StartRoutine(changeclimate4());
                break;
            case 5:
                SetSky(5); SetAmbient(AmbientWhite);
                StartRoutine(changeclimate5());
                break;
            case 6:
                SetSky(6); SetAmbient(AmbientGrey);
                StartRoutine(changeclimate6());
                break;
            case 7:
                SetSky(7); SetAmbient(AmbientWhite);
                StartRoutine(changeclimate7());
                break;
        }
    }

    // While a replay shows the weather of its own time, the timeline's changes go here and are shown when it ends.
    private bool _weatherHeld;
    /// <summary>
    /// Meaningful only while _weatherHeld is true; outside a hold the world itself is the record
    /// and this may be out of date.
    /// </summary>
    private WeatherState _liveWeather;

    /// <summary>The weather the world shows now: the sky, the ambient light and the selected bus's two effects.</summary>
    public WeatherState ShownWeather
    {
        get
        {
            var s = World.RenderSettings;
            var bus = SelectedBusObject;
            // Without a bus, or without a child of that name, the effect reads as off.
            return new WeatherState(s.Sky, s.AmbientColor,
                bus?.FindChild(GameNames.Rain)?.ActiveSelf ?? false, bus?.FindChild(GameNames.DustStorm)?.ActiveSelf ?? false);
        }
    }

    /// <summary>The weather of the level as its timeline has it, also while a replay shows another.</summary>
    public WeatherState LiveWeather => _weatherHeld ? _liveWeather : ShownWeather;

    /// <summary>
    /// Lets a replay show the weather it wants (<see cref="ShowWeather"/>): the level's own timeline goes on
    /// unseen until <see cref="ReleaseWeather"/> puts back what it has reached by then.
    /// </summary>
    public void HoldWeather()
    {
        // A second call must not take a new snapshot: the world may already show the replay's
        // weather, which would then replace the level's own.
        if (_weatherHeld) return;
        _liveWeather = ShownWeather;
        _weatherHeld = true;
    }

    /// <summary>
    /// Writes straight to the world, past the hold. Called without HoldWeather first, it would
    /// overwrite the level's live weather, with nothing kept to put back. A missing bus or effect
    /// child is skipped.
    /// </summary>
    public void ShowWeather(in WeatherState w)
    {
        World.RenderSettings.Sky = w.Sky;
        World.RenderSettings.AmbientColor = w.Ambient;
        var bus = SelectedBusObject;
        bus?.FindChild(GameNames.Rain)?.SetActive(w.Rain);
        bus?.FindChild(GameNames.DustStorm)?.SetActive(w.Dust);
    }

    public void ReleaseWeather()
    {
        // Without a hold there is nothing to restore, and showing _liveWeather would bring back an
        // old or empty state.
        if (!_weatherHeld) return;
        _weatherHeld = false;
        ShowWeather(_liveWeather);
    }

    private void SetSky(int entry)
    {
        // Replaces one field and keeps the rest, so changes made during a hold add up to the state
        // the timeline has reached. The presets use entries 0 to 7, so sky needs at least eight.
        if (_weatherHeld) _liveWeather = _liveWeather with { Sky = sky[entry] };
        else World.RenderSettings.Sky = sky[entry];
    }

    private void SetAmbient(Color c)
    {
        if (_weatherHeld) _liveWeather = _liveWeather with { Ambient = c };
        else World.RenderSettings.AmbientColor = c;
    }

    /// <summary>Shows or hides a weather child of the selected bus, read anew each time.</summary>
    private void Effect(string name, bool show)
    {
        if (_weatherHeld)
        {
            // Any name other than Rain is recorded as dust, so a third effect would need its own
            // branch here and a field in WeatherState.
            _liveWeather = name == GameNames.Rain ? _liveWeather with { Rain = show } : _liveWeather with { Dust = show };
            return;
        }
        // Unlike ShowWeather, this requires a live controller, a selected bus and the named child;
        // if one is missing it throws.
        Of(World)!.SelectedBusObject!.FindChild(name)!.SetActive(show);
    }

    /// <summary>
    /// Each wait starts when the one before it ends, so the times add up: sky at 20 s, light at 30,
    /// rain from 35 to 55, dust from 75 to 95. Calls that share a line after a wait take effect
    /// together.
    /// </summary>
    private IEnumerator<Wait> changeclimate()
    {
        yield return Wait.ForSeconds(20); SetSky(7);
        yield return Wait.ForSeconds(10); SetAmbient(AmbientWhite);
        yield return Wait.ForSeconds(5); Effect(GameNames.Rain, true);
        yield return Wait.ForSeconds(20); Effect(GameNames.Rain, false);
        yield return Wait.ForSeconds(20); Effect(GameNames.DustStorm, true);
        yield return Wait.ForSeconds(20); Effect(GameNames.DustStorm, false); SetSky(3); SetAmbient(AmbientGrey);
    }

    private IEnumerator<Wait> changeclimate1()
    {
        // Rain joins the dust that ApplyWeather switched on: both show from 10 s to 20 s, then
        // rain alone until 25 s.
        yield return Wait.ForSeconds(10); SetSky(6); SetAmbient(AmbientGrey); Effect(GameNames.Rain, true);
        yield return Wait.ForSeconds(10); Effect(GameNames.DustStorm, false);
        yield return Wait.ForSeconds(5); Effect(GameNames.Rain, false);
    }

    private IEnumerator<Wait> changeclimate2()
    {
        yield return Wait.ForSeconds(10); SetSky(5); SetAmbient(AmbientWhite);
        yield return Wait.ForSeconds(10); Effect(GameNames.Rain, false);
    }

    private IEnumerator<Wait> changeclimate3()
    {
        yield return Wait.ForSeconds(10); SetSky(4); SetAmbient(AmbientGrey); Effect(GameNames.Rain, false); Effect(GameNames.DustStorm, false);
    }

    private IEnumerator<Wait> changeclimate4()
    {
        yield return Wait.ForSeconds(10); SetSky(3); SetAmbient(AmbientWhite); Effect(GameNames.Rain, true); Effect(GameNames.DustStorm, true);
        yield return Wait.ForSeconds(10); Effect(GameNames.Rain, false); Effect(GameNames.DustStorm, false);
    }

    private IEnumerator<Wait> changeclimate5()
    {
        yield return Wait.ForSeconds(10); SetSky(2); SetAmbient(AmbientGrey); Effect(GameNames.Rain, true);
        yield return Wait.ForSeconds(10); Effect(GameNames.DustStorm, false);
    }

    private IEnumerator<Wait> changeclimate6()
    {
        yield return Wait.ForSeconds(10); SetSky(1); SetAmbient(AmbientWhite); Effect(GameNames.Rain, true); Effect(GameNames.DustStorm, true);
        yield return Wait.ForSeconds(10); Effect(GameNames.Rain, false);
    }

    private IEnumerator<Wait> changeclimate7()
    {
        yield return Wait.ForSeconds(10); SetSky(0); SetAmbient(AmbientGrey); Effect(GameNames.DustStorm, true);
        yield return Wait.ForSeconds(10); Effect(GameNames.DustStorm, false);
    }
}
