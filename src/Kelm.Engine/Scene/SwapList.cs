// Unordered lists with O(1) add and remove, whose members remember their place: a removed member's place is taken
// by the last one. The frame lists (animators, particle systems) and the render registry's lists use them.
namespace Kelm.Engine;

/// <summary>A member of lists kept by <typeparamref name="TOwner"/> that remembers its place in them (-1 when not
/// listed). A member of lists of two owners (a particle system is in the world's animation list and the render
/// registry's) keeps one place for each.</summary>
internal interface IListed<TOwner>
{
    int ListIndex { get; set; }
}

internal static class SwapList<TOwner>
{
    /// <summary>Adds <paramref name="item"/> at the end; false when it is listed already.</summary>
    public static bool Add<T>(List<T> list, T item) where T : class, IListed<TOwner>
    {
        if (item.ListIndex >= 0) return false;
        item.ListIndex = list.Count;
        list.Add(item);
        return true;
    }

    /// <summary>Removes <paramref name="item"/>, moving the last member into its place; false when it is not in
    /// <paramref name="list"/>.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class, IListed<TOwner>
    {
        int i = item.ListIndex;
        if (i < 0 || i >= list.Count || list[i] != item) return false;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].ListIndex = i;
        }
        list.RemoveAt(last);
        item.ListIndex = -1;
        return true;
    }

    /// <summary>Removes <paramref name="item"/> keeping the others' order (for lists whose order decides ties);
    /// false when it is not in <paramref name="list"/>.</summary>
    public static bool RemoveOrdered<T>(List<T> list, T item) where T : class, IListed<TOwner>
    {
        int i = item.ListIndex;
        if (i < 0 || i >= list.Count || list[i] != item) return false;
        list.RemoveAt(i);
        for (int k = i; k < list.Count; k++) list[k].ListIndex = k;
        item.ListIndex = -1;
        return true;
    }
}
