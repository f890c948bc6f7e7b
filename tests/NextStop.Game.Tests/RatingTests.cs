/*
 * Checks how a drive is scored and how its end is told to the player. The rating cases pass plain
 * facts straight to DriveRating.Rate, and the bay-entry cases call a DrivingRecord on a built bus,
 * so neither needs a level to be loaded. The dialog cases go through Playing, which loads a level
 * and presses OK; they then end the level and read the text and colours from elements they hung on
 * the dialog while it was being built. Best ratings are read back through BestRatings and from the
 * settings store behind it.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>Stars for a completed drive, the reasons shown with them, the best kept per level; why a level failed.</summary>
public sealed class RatingTests
{
    /// <summary>
    /// The rows pin the limits from both sides: of 120 s, 21 s left still counts as on time and 10
    /// s does not. One hit or one shake costs a star, four hits or three shakes cost two, and the
    /// last row, with three faults, still keeps one star.
    /// </summary>
    public static TheoryData<string, float, bool, int, int, int, string[]> Drives() => new()
    {
        // name, time left of 120 s, extra time, hits, times the passengers were shaken, stars, the lines that cost a star
        { "clean", 60f, false, 0, 0, 3, [] },
        { "just in time", 21f, false, 0, 0, 3, [] },
        { "late", 10f, false, 0, 0, 2, ["Late: only 0:10 left"] },
        { "after extra time", 50f, true, 0, 0, 2, ["Needed extra time"] },
        { "one hit", 60f, false, 1, 0, 2, ["1 hit"] },
        { "many hits", 60f, false, 4, 0, 1, ["4 hits"] },
        { "shaken once", 60f, false, 0, 1, 2, ["Passengers shaken!"] },
        { "shaken three times", 60f, false, 0, 3, 1, ["Passengers shaken! (3 times)"] },
        { "everything wrong", 5f, false, 6, 2, 1, ["Late: only 0:05 left", "6 hits", "Passengers shaken! (2 times)"] },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_drive_earns_its_stars_with_a_reason_for_each(string name, float left, bool extra, int hits, int shakes, int stars, string[] faults)
    {
        var r = DriveRating.Rate(new DriveFacts(left, 120f, extra, hits, shakes));
        Assert.True(stars == r.Stars, $"{name}: {r.Stars} stars");
        // There are three reasons whatever the result: a fault takes the place of its praise, so
        // the list keeps its length.
        Assert.Equal(3, r.Reasons.Count);
        Assert.Equal(faults, r.Reasons.Where(x => !x.Good).Select(x => x.Text));
        // Only the part before the colon is compared, so any figures after it are free to differ.
        if (faults.Length == 0) Assert.Equal(["On time", "No hits", "Smooth ride"], r.Reasons.Select(x => x.Text.Split(':')[0]));
    }

    [Fact]
    public void Signalling_every_turn_adds_praise_but_never_a_star()
    {
        // Late and one hit take two of the three stars; the praise comes as a fourth reason, last
        // in the list, and gives neither back.
        var late = DriveRating.Rate(new DriveFacts(10f, 120f, false, 1, 0, SignalledEveryTurn: true));
        Assert.Equal(1, late.Stars);
        Assert.Equal(new RatingReason(true, "Signalled every turn"), late.Reasons[^1]);
        Assert.Equal(4, late.Reasons.Count);
    }

    /// <summary>
    /// The probes and the time limit must be set before Load, which uses them. The level comes back
    /// with the objective dialog confirmed, and the caller disposes it.
    /// </summary>
    private static LevelFixture Playing(Action<GameplayScript_Handler>? probes = null, float time = 120f)
    {
        var f = new LevelFixture { LevelSetup = _ => (false, 0f, time), AfterBuild = probes };
        f.Load();
        f.StepUntil(() => f.Gsh.objDialoug.ActiveSelf, 4, "the objective dialog");
        f.PressOk();
        return f;
    }

    [Fact]
    public void The_complete_dialog_lights_the_stars_earned_and_the_best_goes_to_the_settings_never_a_preference()
    {
        var stars = new FillImage[3];
        var lines = new TextElement[3];
        using var f = Playing(gsh =>
        {
            for (int i = 0; i < 3; i++)
            {
                stars[i] = new SceneObject(gsh.World, $"Star{i}", gsh.completeScreen).AddComponent<FillImage>();
                lines[i] = new SceneObject(gsh.World, $"Reason{i}", gsh.completeScreen).AddComponent<TextElement>();
            }
            gsh.ratingStars = stars;
            gsh.ratingReasons = lines;
        });
        var record = f.Gsh.bus[0].GetComponent<DrivingRecord>() ?? f.Gsh.bus[0].AddComponent<DrivingRecord>();
        // Two hits are recorded but the dialog below says "1 hit": the one at 8 is too light to
        // count. The stop entry at 12 leaves the ride smooth.
        record.RecordHit(30f);
        record.RecordHit(8f);
        record.RecordStopEntry(12f);
        f.Host.StepSeconds(10);
        // Taken just before the level ends, so that only preference keys added by the ending can
        // fail the check below.
        var prefsBefore = ((MemoryPreferenceStore)f.World.Prefs).IntValues.Keys.ToHashSet();
        f.Gsh.levelFail_CompleteStatusEvent(true);
        f.StepUntil(() => f.Gsh.completeScreen.ActiveSelf, 4, "the complete dialog");

        Assert.Equal(2, f.Gsh.Rating!.Stars);
        Assert.Equal([GameplayScript_Handler.StarLit, GameplayScript_Handler.StarLit, GameplayScript_Handler.StarDark], stars.Select(s => s.Color));
        Assert.Equal(["On time", "1 hit", "Smooth ride"], lines.Select(l => l.Text.Split(':')[0]));
        Assert.Equal(GameplayScript_Handler.ReasonBad, lines[1].Color);
        Assert.Equal(2, BestRatings.Get(f.World, 0));
        Assert.Equal(2, GameSettings.Of(f.World).Store.GetInt(BestRatings.Key(0)));
        Assert.DoesNotContain(((MemoryPreferenceStore)f.World.Prefs).IntValues.Keys, k => !prefsBefore.Contains(k) && k.Contains("rating", StringComparison.OrdinalIgnoreCase));

        // A worse drive later keeps the best; a better one replaces it.
        Assert.False(BestRatings.Record(f.World, 0, 1));
        Assert.Equal(2, BestRatings.Get(f.World, 0));
        Assert.True(BestRatings.Record(f.World, 0, 3));
        Assert.Equal(3, BestRatings.Get(f.World, 0));
        // A stored value beyond three stars reads back as no rating, not as 99 or a capped 3.
        GameSettings.Of(f.World).Store.SetInt(BestRatings.Key(5), 99);
        Assert.Equal(0, BestRatings.Get(f.World, 5));
    }

    /// <summary>
    /// The sign is dropped, so -27 is kept as 27 and shakes the passengers; 20 does not. Gentle
    /// entries are listed too, only not counted as shakes.
    /// </summary>
    [Theory]
    [InlineData(9f, 0)]
    [InlineData(20f, 0)]
    [InlineData(-27f, 1)]
    [InlineData(45f, 1)]
    public void Rolling_into_a_bay_fast_shakes_the_passengers_on_its_own(float kmh, int shakes)
    {
        using var host = new HeadlessHost();
        var bus = BusFactory.Build(host.World, 0);
        var record = bus.GetComponent<DrivingRecord>()!;
        record.RecordStopEntry(kmh);
        Assert.Equal(shakes, record.Shakes);
        Assert.Equal([MathF.Abs(kmh)], record.StopEntries);
    }

    [Fact]
    public void The_failed_dialog_says_wrong_turn_for_a_fail_zone()
    {
        TextElement? title = null, detail = null;
        using var f = Playing(gsh =>
        {
            title = gsh.failedScreen.AddComponent<TextElement>();
            detail = new SceneObject(gsh.World, "Detail", gsh.failedScreen).AddComponent<TextElement>();
            gsh.failReasonText = title;
            gsh.failDetailText = detail;
        });
        var zone = f.Trigger("FailZone", new Vector3(200f, 0f, 200f));
        zone.AddComponent<levelfail>();
        var probe = f.Probe();
        // One frame passes with the probe still outside the zone, so that the move after it is an
        // entry.
        f.Host.Frame();
        probe.Transform.Position = new Vector3(200f, 0f, 200f);
        f.StepUntil(() => f.Gsh.failedScreen.ActiveSelf, 5, "the failed dialog");
        Assert.Equal(LevelEndReason.WrongTurn, f.Gsh.EndReason);
        Assert.Equal("Wrong turn", title!.Text);
        Assert.Contains("Follow the arrows", detail!.Text, StringComparison.Ordinal);
        // A failed level gets no rating at all, rather than one with zero stars.
        Assert.Null(f.Gsh.Rating);
    }

    [Fact]
    public void The_failed_dialog_says_time_is_up_after_the_countdown_and_the_offer_ran_out()
    {
        TextElement? title = null;
        using var f = Playing(gsh =>
        {
            title = gsh.failedScreen.AddComponent<TextElement>();
            gsh.failReasonText = title;
        }, time: 3f);
        // The 20 s must cover the 3 s countdown and then the extra-time offer, which nobody takes
        // up here.
        f.StepUntil(() => f.Gsh.failedScreen.ActiveSelf, 20, "the failed dialog");
        Assert.Equal(LevelEndReason.TimeUp, f.Gsh.EndReason);
        Assert.Equal("Time is up", title!.Text);
    }
}
