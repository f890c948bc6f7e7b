/*
 * Boards passengers in two batches on a standing bus, checking the seated and standing counts,
 * then brakes hard from 40 km/h and compares how far a seated and a standing figure lean.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The passengers on board fill the seats up to the bus's seat figure, then stand, and lean as it brakes.</summary>
public sealed class SaloonTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void Boarders_take_the_seats_up_to_the_seat_figure_then_stand_and_everyone_leans_forward_under_braking(int bus)
    {
        using var t = new BusTrack(bus);
        var saloon = t.Bus.GetComponent<BusSaloon>()!;
        t.Seconds(1);
        Assert.Equal(Math.Min(t.Model.Seats, BusFactory.MostFigures), saloon.SeatPlaces.Length);
        Assert.All(saloon.Figures, f => Assert.False(f.ActiveSelf));

        saloon.Boarded(5);
        t.Host.Frame();
        Assert.Equal((5, 0), (saloon.Seated, saloon.Standing));
        Assert.Equal(5, saloon.Figures.Count(f => f.ActiveSelf && f.Name == "Seat"));

        int seats = saloon.SeatPlaces.Length;
        // Five are already aboard, so this overfills the seats by five: with 20 seats, 25 aboard
        // means 20 seated and 5 standing, if there are that many standing places.
        saloon.Boarded(seats);
        t.Host.Frame();
        Assert.Equal(seats, saloon.Seated);
        Assert.Equal(Math.Min(5, saloon.StandPlaces.Length), saloon.Standing);

        // Full brake from 40: heads go forward (+Z), standing ones further.
        t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 40f, 40);
        t.Input.SetAction(InputBindings.Brake, 1f);
        // The lean is read with the brake still applied.
        t.Seconds(0.6);
        var seated = saloon.Figures.First(f => f.ActiveSelf && f.Name == "Seat");
        var standing = saloon.Figures.First(f => f.ActiveSelf && f.Name == "Standing");
        // Turns the up vector by the figure's rotation; its Z is the sine of a purely forward
        // tilt, so 0.05 is about 3 degrees.
        static float Lean(SceneObject f) => System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, f.Transform.LocalRotation).Z;
        Assert.True(Lean(seated) > 0.05f, $"seated lean {Lean(seated):F3}");
        Assert.True(Lean(standing) > Lean(seated));
    }
}
