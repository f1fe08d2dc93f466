namespace Engine.Rendering;

/// <summary>
/// Orders a short list in place by a key, keeping the scene order of equal keys (what the draw passes and hit
/// tests need). An insertion sort: the lists are short and mostly ordered already, and it allocates nothing.
/// </summary>
public static class StableOrder
{
    public static void By<T>(List<T> items, Func<T, float> key)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            float k = key(item);
            int j = i - 1;
            while (j >= 0 && key(items[j]) > k) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }
}
