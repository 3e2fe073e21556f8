using System.Buffers;

namespace Engine;

/// <summary>
/// A copy of a list to walk while the callbacks it runs change the list (a component that adds or
/// hides others), in an array borrowed from the shared pool: showing and hiding pooled objects in
/// play allocates nothing. Dispose gives the array back.
/// </summary>
readonly struct Snapshot<T> : IDisposable where T : class
{
    readonly T[] array;
    readonly int count;

    public Snapshot(List<T> list)
    {
        count = list.Count;
        array = count == 0 ? [] : ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(array);
    }

    public ReadOnlySpan<T> items => array.AsSpan(0, count);

    public void Dispose()
    {
        if (array.Length == 0) return;
        // Cleared, so the pool keeps no object alive.
        Array.Clear(array, 0, count);
        ArrayPool<T>.Shared.Return(array);
    }
}

static class Snapshot
{
    public static Snapshot<T> Of<T>(List<T> list) where T : class => new(list);
}
