namespace NextStop.Engine;

/// <summary>
/// Finding and removing list items by reference. List's own Contains and Remove go through the type's default
/// equality comparer, which is made (an allocation) the first time a list of that type is searched, which can
/// be the first time a light or a camera is hidden in the middle of play.
/// </summary>
internal static class SameList
{
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool ContainsSame<T>(this List<T> list, T item) where T : class => list.IndexOfSame(item) >= 0;

    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        int i = list.IndexOfSame(item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
