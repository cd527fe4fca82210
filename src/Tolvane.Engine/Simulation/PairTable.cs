using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Tolvane.Engine.Simulation;

/// <summary>
/// Jitter keeps the broad phase's candidate pairs in an open-addressed table of at least 16384 slots and walks
/// every slot at every step to find the pairs to test, whatever the number of pairs. A shape of a dozen boxes
/// and one ball make a few dozen pairs, so nearly all of that walk (about a third of a frame of play) is empty
/// slots. The table grows by itself (to Jitter's own size) as soon as it is half full, and shrinks only down to
/// that size, so starting it small is safe: a world with many pairs ends where Jitter would have put it.
/// The table is Jitter's private field (Jitter 2.13): if a later Jitter renames it, the world keeps the full
/// table and runs as before, only slower; <see cref="PairTable.Slots"/> lets a test notice.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots the table starts with: a power of two (the table masks hashes with it), 128 pairs before it grows.</summary>
    public const int StartSlots = 256;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    // The table's class is Jitter's own (internal): named here, so a trimmed build keeps the members read below.
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    private static readonly Type? PairsType = Type.GetType("Jitter2.Collision.PairHashSet, Jitter2");

    private static readonly FieldInfo? SlotsField = PairsField?.FieldType == PairsType ? PairsType?.GetField("Slots", BindingFlags.Public | BindingFlags.Instance) : null;

    // The pair count's field, read as a field: calling the Count property by reflection would have the runtime generate code.
    private static readonly FieldInfo? CountField = PairsType?.GetField("count", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>Gives a new world's empty pair table <see cref="StartSlots"/> slots (true when it has no more than that now); false when Jitter's layout is not the one known.</summary>
    public static bool StartSmall(World world)
    {
        if (PairsField?.GetValue(world.DynamicTree) is not { } pairs || SlotsField == null) return false;
        if (SlotsField.GetValue(pairs) is not Array slots) return false;
        if (slots.Length <= StartSlots) return true;
        // Only a fresh, empty table is replaced: its pairs would have to be carried over otherwise.
        if (CountField?.GetValue(pairs) is not 0) return false;
        SlotsField.SetValue(pairs, Array.CreateInstanceFromArrayType(slots.GetType(), StartSlots));
        return true;
    }

    /// <summary>Slots of the world's pair table now, or −1 when it cannot be read.</summary>
    public static int Slots(World world) =>
        PairsField?.GetValue(world.DynamicTree) is { } pairs && SlotsField?.GetValue(pairs) is Array slots ? slots.Length : -1;
}
