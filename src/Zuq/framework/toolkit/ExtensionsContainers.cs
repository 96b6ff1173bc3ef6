using Quibly.Engine;

namespace ZUQ;

/// <summary>Array helpers. Which ones check for empty input is deliberate: see each summary.</summary>
public static class ExtensionsArray
{
    /// <summary>Last element; the array must not be empty.</summary>
    public static T LastElement<T>(this T[] array) => array[array.Length - 1];
    public static int LastIndex<T>(this T[] array) => array.Length - 1;
    public static bool InRange<T>(this T[] array, int index) => index >= 0 && index < array.Length;

    /// <summary>0 for a negative index, the last index for one at or past the end (-1 when empty).</summary>
    public static int ClampRange<T>(this T[] array, int index) =>
        index < 0 ? 0 : index >= array.Length ? array.Length - 1 : index;

    /// <summary>Wraps the index into the array; the array must not be empty.</summary>
    public static int WrapRange<T>(this T[] array, int index)
    {
        int n = array.Length;
        if (n <= 0)
            throw new ArgumentException("WrapRange needs a non-empty array", nameof(array));
        index %= n;
        if (index < 0)
            index += n;
        return index;
    }

    public static bool NotNullOrEmpty<T>(this T[]? array) => array != null && array.Length > 0;

    public static void FillWithIntegerSequence(this int[] array)
    {
        for (int i = 0; i < array.Length; i++)
            array[i] = i;
    }

    public static T[] SubArray<T>(this T[] array, int index, int length)
    {
        var result = new T[length];
        Array.Copy(array, index, result, 0, length);
        return result;
    }

    public static void Swap<T>(this T[] array, int i, int j) => (array[i], array[j]) = (array[j], array[i]);

    /// <summary>Rotates left by one: element 0 moves to the end.</summary>
    public static void ShiftDownIndices<T>(this T[] array)
    {
        if (array.Length < 2)
            return;
        var first = array[0];
        Array.Copy(array, 1, array, 0, array.Length - 1);
        array[^1] = first;
    }

    /// <summary>Element at a seeded draw; default (null) for an empty array, without drawing.</summary>
    public static T? PickRandom<T>(this T[] array, RandomState randomState) =>
        array.Length == 0 ? default : array[randomState.Range(0, array.Length)];

    public static T? PickRandom<T>(this T[] array) =>
        array.Length == 0 ? default : array[EngineRandom.Range(0, array.Length)];

    /// <summary>A global pick among the first min(size, length) elements; default when that is below 1.</summary>
    public static T? PickRandom<T>(this T[] array, int size)
    {
        int n = Math.Min(size, array.Length);
        return n < 1 ? default : array[EngineRandom.Range(0, n)];
    }

    /// <summary>Seeded shuffle of the front section (0 or less = all); exactly that many draws.</summary>
    public static void Shuffle<T>(this T[] array, RandomState randomState, int sectionSizeFromFront)
    {
        int n = sectionSizeFromFront <= 0 ? array.Length : sectionSizeFromFront;
        for (int i = 0; i < n; i++)
            array.Swap(i, randomState.Range(i, n));
    }

    public static void Shuffle<T>(this T[] array, int sectionSizeFromFront)
    {
        int n = sectionSizeFromFront <= 0 ? array.Length : sectionSizeFromFront;
        for (int i = 0; i < n; i++)
            array.Swap(i, EngineRandom.Range(i, n));
    }
}

public static class ExtensionsList
{
    public static T LastElement<T>(this IList<T> list) => list[list.Count - 1];
    public static int LastIndex<T>(this IList<T> list) => list.Count - 1;
    public static T? FirstElement<T>(this IList<T> list) => list.Count == 0 ? default : list[0];
    public static bool InRange<T>(this IList<T> list, int index) => index >= 0 && index < list.Count;

    public static int ClampRange<T>(this IList<T> list, int index) =>
        index < 0 ? 0 : index >= list.Count ? list.Count - 1 : index;

    public static void Swap<T>(this IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);

    /// <summary>Removes the item at index by moving the last one into its place (order not kept).</summary>
    public static void SwapAndPop<T>(this List<T> list, int index)
    {
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    public static void ShiftDownIndices<T>(this IList<T> list)
    {
        if (list.Count < 2)
            return;
        var first = list[0];
        for (int i = 1; i < list.Count; i++)
            list[i - 1] = list[i];
        list[^1] = first;
    }

    public static T? PickRandom<T>(this IList<T> list, RandomState randomState) =>
        list.Count == 0 ? default : list[randomState.Range(0, list.Count)];

    public static T? PickRandom<T>(this IList<T> list) =>
        list.Count == 0 ? default : list[EngineRandom.Range(0, list.Count)];

    public static void Shuffle<T>(this IList<T> list, RandomState randomState, int sectionSizeFromFront)
    {
        int n = sectionSizeFromFront <= 0 ? list.Count : sectionSizeFromFront;
        for (int i = 0; i < n; i++)
            list.Swap(i, randomState.Range(i, n));
    }

    public static void Shuffle<T>(this IList<T> list, int sectionSizeFromFront)
    {
        int n = sectionSizeFromFront <= 0 ? list.Count : sectionSizeFromFront;
        for (int i = 0; i < n; i++)
            list.Swap(i, EngineRandom.Range(i, n));
    }

    /// <summary>A new array one longer with the item at the end.</summary>
    public static T[] Add<T>(this T[] array, T item)
    {
        var result = new T[array.Length + 1];
        Array.Copy(array, result, array.Length);
        result[^1] = item;
        return result;
    }

    public static T[] Add<T>(this T[] array, T[] other)
    {
        var result = new T[array.Length + other.Length];
        Array.Copy(array, result, array.Length);
        Array.Copy(other, 0, result, array.Length, other.Length);
        return result;
    }

    /// <summary>The array without its nulls, resized; each null is swapped with the last unexamined entry.</summary>
    public static T[] RemoveNulls<T>(this T[] array) where T : class?
    {
        int end = array.Length;
        int i = 0;
        while (i < end)
        {
            if (array[i] == null)
            {
                end--;
                array[i] = array[end];
                array[end] = null!;
            }
            else
                i++;
        }
        Array.Resize(ref array, end);
        return array;
    }
}

public static class ExtensionsContainers
{
    /// <summary>Reverses in place without allocating.</summary>
    public static void Reverse_NoHeapAlloc<T>(this IList<T> list)
    {
        int n = list.Count;
        for (int i = 0; i < n / 2; i++)
            (list[i], list[n - 1 - i]) = (list[n - 1 - i], list[i]);
    }
}
