using System.Buffers.Binary;

namespace NextStop.Engine.Raylib.Tests;

/// <summary>
/// The pad's own events against raylib's once-a-frame view: a press released before raylib showed it held is
/// reported once, a press raylib saw is left to raylib. Fed with input_event records as the kernel writes them.
/// </summary>
public sealed class EvdevPadTapsTests
{
    // Frames split by "|". In a frame: "130+" a key code goes down, "130-" up, "130r" repeats, "hx-1" / "hy1" the
    // d-pad's hat moves, "R=North" raylib's view shows that button held at the frame. Expected: the buttons
    // reported per frame.
    [Theory]
    [InlineData("130+ 130-", "South")]
    [InlineData("130+ | 130-", "|South")]
    [InlineData("130+ R=South | R=South | 130-", "||")]
    [InlineData("130+ 130- R=South", "South")]
    [InlineData("13b+ 13b- 13b+ 13b-", "Start")]
    [InlineData("131+ 131r 131-", "East")]
    [InlineData("hx-1 hx0 | hy1 | hy0", "DpadLeft||DpadDown")]
    [InlineData("hx1 hx-1 hx0", "DpadRight DpadLeft")]
    [InlineData("133+ 133- | 134+ 134-", "West|North")]
    // A driver with the upper face buttons the other way round: raylib shows North for code 0x133, and from then
    // on a quick tap of that code is North.
    [InlineData("133+ R=North | 133- | 133+ 133-", "||North")]
    [InlineData("999+ 999-", "")]
    public void Presses_raylib_missed_are_reported_once_and_those_it_saw_are_left_to_it(string script, string expected)
    {
        var taps = new EvdevPadTaps();
        var got = new List<string>();
        var missed = new GamepadButton[32];
        foreach (var frame in script.Split('|'))
        {
            var held = new bool[(int)GamepadButton.RightStick + 1];
            var bytes = new List<byte>();
            foreach (var t in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (t.StartsWith("R=", StringComparison.Ordinal)) held[(int)Enum.Parse<GamepadButton>(t[2..])] = true;
                else if (t[0] == 'h') bytes.AddRange(Event(3, t[1] == 'x' ? (ushort)0x10 : (ushort)0x11, int.Parse(t[2..], System.Globalization.CultureInfo.InvariantCulture)));
                else bytes.AddRange(Event(1, Convert.ToUInt16(t[..^1], 16), t[^1] switch { '+' => 1, '-' => 0, _ => 2 }));
            }
            taps.Feed(bytes.ToArray());
            int n = taps.Collect(held, missed);
            got.Add(string.Join(" ", missed.Take(n)));
        }
        Assert.Equal(expected, string.Join("|", got));
    }

    private static byte[] Event(ushort type, ushort code, int value)
    {
        var e = new byte[24];
        BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(16), type);
        BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(18), code);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), value);
        return e;
    }
}
