using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A bus's destination board: amber dots of a 5×7 matrix font spelling the route number and the destination. In
/// a level it shows that level's route as the bus is first put on the road; elsewhere (a showroom) it shows its
/// default text. The dots are one mesh, rebuilt only when the text changes.
/// </summary>
public sealed class DestinationBoard : Behaviour
{
    public const string TextName = "DestinationText";
    public const string DefaultText = "NEXT STOP";

    /// <summary>The lit area of the board, metres; the text is centred in it, facing local +Z.</summary>
    public float Width = 1.8f;
    public float Height = 0.3f;

    public string Text { get; private set; } = "";

    protected override void OnStart()
    {
        var gsh = GameplayScript_Handler.Of(World);
        if (gsh != null && gsh.selectedLevel >= 0 && gsh.selectedLevel < Levels.All.Count)
            SetText(RouteText(Levels.All[gsh.selectedLevel]));
    }

    /// <summary>What a level's buses show: the route number, a gap, the destination.</summary>
    public static string RouteText(LevelPlan plan) => $"{plan.RouteNumber}  {plan.Destination}";

    public void SetText(string text)
    {
        text = text.ToUpperInvariant();
        if (text == Text) return;
        Text = text;
        var r = SceneObject.GetComponent<MeshRenderer>();
        if (r != null) r.Mesh = Mesh.Custom(Build(text, Width, Height), $"Destination {text}");
    }

    /// <summary>The dots of a text, centred on the origin in the XY plane, facing +Z, read left to right from the front.</summary>
    public static MeshData Build(string text, float width, float height)
    {
        int columns = Math.Max(1, text.Length * 6 - 1);
        float pitch = MathF.Min(width / columns, height / 7f);
        float dot = pitch * 0.78f;
        float x0 = -columns * pitch / 2 + pitch / 2, y0 = 3 * pitch;
        var p = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            var rows = Glyph(text[i]);
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if ((rows[row] & (0x10 >> col)) == 0) continue;
                    float cx = x0 + (i * 6 + col) * pitch, cy = y0 - row * pitch;
                    int b = p.Count;
                    p.Add(new Vector3(cx - dot / 2, cy - dot / 2, 0));
                    p.Add(new Vector3(cx + dot / 2, cy - dot / 2, 0));
                    p.Add(new Vector3(cx + dot / 2, cy + dot / 2, 0));
                    p.Add(new Vector3(cx - dot / 2, cy + dot / 2, 0));
                    idx.Add(b); idx.Add(b + 1); idx.Add(b + 2);
                    idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
                }
        }
        if (p.Count == 0)
        {
            // Nothing lit still makes a valid mesh: one dot-sized patch of dark board.
            p.Add(new Vector3(0, 0, -0.001f));
            p.Add(new Vector3(0.001f, 0, -0.001f));
            p.Add(new Vector3(0, 0.001f, -0.001f));
            idx.Add(0); idx.Add(1); idx.Add(2);
        }
        var normals = Enumerable.Repeat(Vector3.UnitZ, p.Count).ToArray();
        return new MeshData(p.ToArray(), normals, idx.ToArray());
    }

    /// <summary>Rows of five bits, top first; anything without a glyph is a space.</summary>
    public static ReadOnlySpan<byte> Glyph(char c)
    {
        int i = Chars.IndexOf(char.ToUpperInvariant(c));
        return i < 0 ? Blank : Font.AsSpan(i * 7, 7);
    }

    public const string Chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-.'&/";

    private static readonly byte[] Blank = new byte[7];

    private static readonly byte[] Font =
    {
        0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11, // A
        0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E, // B
        0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E, // C
        0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E, // D
        0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F, // E
        0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10, // F
        0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F, // G
        0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11, // H
        0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E, // I
        0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C, // J
        0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11, // K
        0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F, // L
        0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11, // M
        0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11, // N
        0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E, // O
        0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10, // P
        0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D, // Q
        0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11, // R
        0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E, // S
        0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04, // T
        0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E, // U
        0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04, // V
        0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A, // W
        0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11, // X
        0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, // Y
        0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F, // Z
        0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E, // 0
        0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E, // 1
        0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F, // 2
        0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E, // 3
        0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02, // 4
        0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E, // 5
        0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E, // 6
        0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08, // 7
        0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E, // 8
        0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C, // 9
        0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00, // -
        0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C, // .
        0x04, 0x04, 0x08, 0x00, 0x00, 0x00, 0x00, // '
        0x0C, 0x12, 0x14, 0x08, 0x15, 0x12, 0x0D, // &
        0x01, 0x02, 0x02, 0x04, 0x08, 0x08, 0x10, // /
    };
}
