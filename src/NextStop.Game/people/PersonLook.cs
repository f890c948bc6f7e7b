using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>Which way a part of a person swings as they walk.</summary>
public enum Limb : byte
{
    None,
    LeftLeg,
    RightLeg,
    LeftArm,
    RightArm,
}

/// <summary>One box of a person, in their own frame (feet at the origin, facing +Z), hung from a pivot.</summary>
public readonly record struct PersonPart(Vector3 Min, Vector3 Max, Vector3 Pivot, Limb Limb, Color Color);

/// <summary>
/// How a person looks: a build (height and breadth) and the colours of their clothes, skin and hair, as the
/// boxes the crowd's mesh is made of. Every person has the same number of parts, so their vertices line up.
/// </summary>
public sealed class PersonLook
{
    public const int Parts = 9;

    private static readonly Color[] Shirts =
    {
        Color.FromHex(0xC83030), Color.FromHex(0x3060C0), Color.FromHex(0x30A050), Color.FromHex(0xE0B020),
        Color.FromHex(0x8040A0), Color.FromHex(0xE07020), Color.FromHex(0x20A0A0), Color.FromHex(0xF0F0F0),
        Color.FromHex(0x6A7A3A), Color.FromHex(0xD05A88), Color.FromHex(0x303846), Color.FromHex(0x9A5A30),
    };

    private static readonly Color[] Trousers =
    {
        Color.FromHex(0x283848), Color.FromHex(0x303030), Color.FromHex(0x5A4A38), Color.FromHex(0x404860),
        Color.FromHex(0x6A6258), Color.FromHex(0x1E2A44),
    };

    private static readonly Color[] Skins =
    {
        Color.FromHex(0xF0C8A0), Color.FromHex(0xC89068), Color.FromHex(0x8A5A3A), Color.FromHex(0xE8B890),
        Color.FromHex(0x5E3C28),
    };

    private static readonly Color[] Hairs =
    {
        Color.FromHex(0x2A2018), Color.FromHex(0x5A3A1E), Color.FromHex(0xC8A060), Color.FromHex(0x8A8A8A),
        Color.FromHex(0x101010), Color.FromHex(0x903A20),
    };

    private static readonly Color[] Bags =
    {
        Color.FromHex(0x5A3A22), Color.FromHex(0x202428), Color.FromHex(0xA03040),
    };

    /// <summary>The three builds: slim and tall, average, broad and short.</summary>
    public static readonly (float Height, float Breadth)[] Builds = { (1.06f, 0.86f), (1.0f, 1.0f), (0.93f, 1.2f) };

    private PersonLook(PersonPart[] parts, int build) => (PartList, Build) = (parts, build);

    public PersonPart[] PartList { get; }

    public int Build { get; }

    /// <summary>The top of the head over the feet.</summary>
    public float Height => PartList[6].Max.Y;

    /// <summary>A look picked by a seed.</summary>
    public static PersonLook Make(int seed)
    {
        var rng = new CityRng(seed, 91);
        int build = rng.Range(0, Builds.Length);
        var (h, w) = Builds[build];
        h *= rng.Range(0.95f, 1.05f);
        var shirt = Shirts[rng.Range(0, Shirts.Length)];
        var legs = Trousers[rng.Range(0, Trousers.Length)];
        var skin = Skins[rng.Range(0, Skins.Length)];
        var hair = Hairs[rng.Range(0, Hairs.Length)];
        bool bag = rng.Chance(0.35f);
        float hip = 0.86f * h, shoulder = 1.42f * h, top = 1.74f * h;
        var parts = new PersonPart[Parts];
        // Legs hang from the hips, arms from the shoulders; the rest rides on the body.
        parts[0] = new(new(-0.08f * w, -hip, -0.09f), new(0.08f * w, 0, 0.1f), new(-0.1f * w, hip, 0), Limb.LeftLeg, legs);
        parts[1] = new(new(-0.08f * w, -hip, -0.09f), new(0.08f * w, 0, 0.1f), new(0.1f * w, hip, 0), Limb.RightLeg, legs);
        parts[2] = new(new(-0.2f * w, hip - 0.04f, -0.12f), new(0.2f * w, shoulder, 0.12f), Vector3.Zero, Limb.None, shirt);
        parts[3] = new(new(-0.055f, -0.56f * h, -0.06f), new(0.055f, 0.02f, 0.06f), new(-0.255f * w, shoulder - 0.04f, 0), Limb.LeftArm, shirt);
        parts[4] = new(new(-0.055f, -0.56f * h, -0.06f), new(0.055f, 0.02f, 0.06f), new(0.255f * w, shoulder - 0.04f, 0), Limb.RightArm, shirt);
        parts[5] = new(new(-0.1f, shoulder, -0.1f), new(0.1f, top - 0.04f, 0.11f), Vector3.Zero, Limb.None, skin);
        parts[6] = new(new(-0.11f, top - 0.12f, -0.12f), new(0.11f, top, 0.09f), Vector3.Zero, Limb.None, hair);
        // Hands: small boxes at the end of the sleeves, swinging with the arms.
        parts[7] = new(new(-0.045f, -0.66f * h, -0.045f), new(0.045f, -0.56f * h, 0.045f), new(-0.255f * w, shoulder - 0.04f, 0), Limb.LeftArm, skin);
        parts[8] = bag
            ? new(new(0.2f * w, hip - 0.1f, -0.14f), new(0.28f * w, hip + 0.25f, 0.1f), Vector3.Zero, Limb.None, Bags[rng.Range(0, Bags.Length)])
            : new(new(-0.045f, -0.66f * h, -0.045f), new(0.045f, -0.56f * h, 0.045f), new(0.255f * w, shoulder - 0.04f, 0), Limb.RightArm, skin);
        return new PersonLook(parts, build);
    }
}
