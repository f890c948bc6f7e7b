/*
 * Checks FootprintGrid.Near against a plain search through every plan. Random rectangles are put
 * in a grid, the grid is asked for those near a strip, and each rectangle is then measured against
 * the same strip by its corners. The grid may return extra plans, but it must miss none, keep them
 * in ascending order and leave most of them out.
 */
using System.Numerics;

namespace NextStop.Game.Tests;

public sealed class FootprintGridTests
{
    // Strips: level and sloped (the ground direction shorter than 1), along either axis and at an angle, long and short.
    public static TheoryData<float, float, float, float, float> Strips => new()
    {
        // ax, az, heading in degrees, slope's horizontal share, length
        { 0f, 0f, 0f, 1f, 60f },
        { 13f, -7f, 90f, 1f, 120f },
        { -40f, 25f, 33f, 1f, 45f },
        { 5f, 5f, 180f, 0.8f, 30f },
        { -12f, 30f, 251f, 0.6f, 8f },
        { 20f, -20f, 45f, 1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void Every_plan_that_meets_a_strip_is_found_in_order(float ax, float az, float heading, float flat, float length)
    {
        var rng = new Random(7);
        var plans = new List<(Vector2 Min, Vector2 Max)>();
        for (int i = 0; i < 1500; i++)
        {
            var c = new Vector2(rng.NextSingle() * 240 - 120, rng.NextSingle() * 240 - 120);
            // Mostly small things, some long ones (a shelter, a railing's run) whose middles lie far from the strip.
            var half = rng.Next(10) == 0 ? new Vector2(rng.NextSingle() * 14, rng.NextSingle() * 2) : new Vector2(rng.NextSingle(), rng.NextSingle());
            plans.Add((c - half, c + half));
        }
        var grid = new FootprintGrid(plans);
        float h = heading * MathF.PI / 180;
        // Heading 0 points along +Y of the plan and 90 along +X. On a slope the vector is shorter
        // than 1, so with a share of 0.8 a corner 10 m along the heading measures as 8.
        var dir = new Vector2(MathF.Sin(h), MathF.Cos(h)) * flat;
        var right = new Vector2(-dir.Y, dir.X);
        var a = new Vector2(ax, az);
        const float room = 1.6f;
        var found = new List<int>();
        grid.Near(a, dir, right, -1, length + 1, room, found);

        // The binary search below relies on this order.
        Assert.Equal(found.Order(), found);
        var missed = new List<int>();
        for (int i = 0; i < plans.Count; i++)
        {
            var (min, max) = plans[i];
            float aMin = float.MaxValue, aMax = float.MinValue, lMin = float.MaxValue, lMax = float.MinValue;
            for (int c = 0; c < 4; c++)
            {
                // The two bits of c choose the corner: 0 is min and min, 1 takes max X, 2 takes
                // max Y, 3 takes both.
                var p = new Vector2((c & 1) != 0 ? max.X : min.X, (c & 2) != 0 ? max.Y : min.Y) - a;
                aMin = MathF.Min(aMin, Vector2.Dot(p, dir));
                aMax = MathF.Max(aMax, Vector2.Dot(p, dir));
                lMin = MathF.Min(lMin, Vector2.Dot(p, right));
                lMax = MathF.Max(lMax, Vector2.Dot(p, right));
            }
            // A plan is clear of the strip only when all four corners lie beyond the same side;
            // touching counts as meeting.
            bool meets = !(aMax < -1 || aMin > length + 1 || lMax < -room || lMin > room);
            if (meets && found.BinarySearch(i) < 0) missed.Add(i);
        }
        Assert.Empty(missed);
        // Returning everything would pass the check above, so fewer than 375 of the 1500 may come
        // back.
        Assert.True(found.Count < plans.Count / 4, $"{found.Count} of {plans.Count} plans looked at");
    }
}
