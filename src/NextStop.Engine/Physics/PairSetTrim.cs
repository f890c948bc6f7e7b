using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace NextStop.Engine;

/// <summary>
/// Keeps Jitter2's set of potential pairs sized to the pairs it holds. The set never shrinks below 16,384 slots
/// and every step's narrow phase walks all of them, pairs or not: with the bus near a few kerbs that walk was
/// half a headless frame. Resizing rehashes the same pairs into fewer slots; the deterministic solver orders its
/// contacts itself, so the order pairs are visited in does not change what the step computes.
/// </summary>
internal static class PairSetTrim
{
    private const string PairSet = "Jitter2.Collision.PairHashSet, Jitter2";

    /// <summary>Fewest slots kept; the set grows back by itself (to 16,384) when half of them fill.</summary>
    internal const int MinimumSlots = 256;

    private static readonly System.Reflection.FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    private static object PotentialPairs(DynamicTree tree) => PairsField!.GetValue(tree)!;

    private static readonly System.Reflection.FieldInfo? SlotsField = PairsField?.FieldType.GetField("Slots");

    private static int SlotLength(object set) => ((Array)SlotsField!.GetValue(set)!).Length;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_Count")]
    private static extern int Count([UnsafeAccessorType(PairSet)] object set);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void Resize([UnsafeAccessorType(PairSet)] object set, int size);

    /// <summary>False when this Jitter2 build does not have the members (then nothing is trimmed).</summary>
    internal static bool Available { get; } = Probe();

    /// <summary>Slots in the tree's pair set now, or -1 when unavailable.</summary>
    internal static int SlotCount(DynamicTree tree) => Available ? SlotLength(PotentialPairs(tree)) : -1;

    /// <summary>Between steps: shrinks the pair set when it has four times the slots its pairs need.</summary>
    internal static void Trim(DynamicTree tree)
    {
        if (!Available) return;
        var set = PotentialPairs(tree);
        int length = SlotLength(set);
        if (length <= MinimumSlots) return;
        int wanted = Math.Max(MinimumSlots, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, Count(set) * 4)));
        if (length >= wanted * 4) Resize(set, wanted);
    }

    private static bool Probe()
    {
        try
        {
            var tree = new DynamicTree((_, _) => true);
            var set = PotentialPairs(tree);
            return set != null && SlotLength(set) > 0 && Count(set) == 0;
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException or NotSupportedException or NullReferenceException)
        {
            return false;
        }
    }
}
