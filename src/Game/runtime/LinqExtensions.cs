using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>Random picks from sequences and small dictionary and list helpers; draws use the engine's random source.</summary>
public static class LinqExtensions
{
    public static T GetRandom<T>(this IEnumerable<T> enumerable, out int index)
    {
        var list = new List<T>(enumerable);
        if (list.Count == 0) throw new InvalidOperationException("Cannot pick a random element of an empty sequence.");
        index = Rand.Range(0, list.Count);
        return list[index];
    }

    public static T GetRandom<T>(this IEnumerable<T> enumerable) => enumerable.GetRandom(out _);

    /// <summary>
    /// <paramref name="count"/> elements from distinct positions, drawn when enumerated; each enumeration starts
    /// again from a fresh copy, so the source never changes.
    /// </summary>
    public static IEnumerable<T> GetRandom<T>(this IEnumerable<T> enumerable, int count)
    {
        var working = new List<T>(enumerable);
        if (working.Count < count)
            throw new InvalidOperationException($"Cannot draw {count} distinct elements from a sequence of {working.Count}.");
        for (int i = 0; i < count; i++)
        {
            int index = Rand.Range(0, working.Count);
            yield return working[index];
            working.RemoveAt(index);
        }
    }

    public static T? GetRandomOrDefault<T>(this IEnumerable<T> enumerable)
    {
        var list = new List<T>(enumerable);
        return list.Count == 0 ? default : list.GetRandom();
    }

    /// <summary>A pick weighted 1, factor, factor², … along the sequence, favouring early elements when factor is below 1.</summary>
    public static T GetRandomWithReduceFactor<T>(this IEnumerable<T> enumerable, float factor)
    {
        var list = new List<T>(enumerable);
        var weights = new float[Math.Max(list.Count, 1)];
        weights[0] = 1f;
        float total = 1f;
        for (int k = 1; k < weights.Length; k++)
        {
            weights[k] = weights[k - 1] * factor;
            total += weights[k];
        }
        float r = Rand.Range(0f, total);
        for (int k = 0; k < list.Count; k++)
        {
            r -= weights[k];
            if (r <= 0) return list[k];
        }
        // Only rounding gets here.
        return list.GetRandom();
    }

    public static void AddOrUpdate<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue val) => dict[key] = val;

    public static TValue? GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key) =>
        dict.TryGetValue(key, out var value) ? value : default;

    /// <summary>Removes and returns the element at <paramref name="index"/>; out of range changes nothing and gives the default.</summary>
    public static T? GetAndRemove<T>(this IList<T> list, int index)
    {
        if (index < 0 || index >= list.Count) return default;
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    public static T? GetAndRemove<T>(this IList<T> list, T item) => list.GetAndRemove(list.IndexOf(item));

    /// <summary>Calls <paramref name="action"/> on each element; a missing action skips them all.</summary>
    public static void ForEach<T>(this IEnumerable<T> enumerable, Action<T>? action)
    {
        foreach (var item in enumerable) action?.Invoke(item);
    }
}
