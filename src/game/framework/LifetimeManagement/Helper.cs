namespace Packages.LifetimeManagement;

public static class Helper
{
    /// <summary>True when some non-null entry of <paramref name="array"/> equals some entry of <paramref name="items"/>.</summary>
    public static bool Contains<T>(T[] array, params T[] items) where T : class
    {
        for (int i = 0; i < array.Length; i++)
        {
            var a = array[i];
            if (a is null) continue;
            for (int k = 0; k < items.Length; k++)
                if (a.Equals(items[k])) return true;
        }
        return false;
    }
}
