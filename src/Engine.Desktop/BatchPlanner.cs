using System.Runtime.InteropServices;

namespace Bonkaroo.Engine.Desktop;

/// <summary>What decides whether two draws can share one instanced draw call.</summary>
internal readonly record struct BatchKey(int Queue, int Mesh, uint Texture, int State);

/// <summary>
/// Orders a frame's draws so that draws of the same mesh with the same GPU state sit side by side, to be
/// drawn as one instanced call each: render queues ascending, then the groups (nearest first, or in the
/// order of their first draw), then each group's draws in their own order (so a frame draws the same way
/// every time). The arrays
/// grow to the largest frame and are then reused: planning allocates nothing.
/// </summary>
internal sealed class BatchPlanner
{
    private readonly Dictionary<BatchKey, int> _group = new();
    private long[] _sort = new long[256];
    private int[] _order = new int[256];

    private float[] _groupDepth = new float[64];
    private int[] _groupRank = new int[64], _groupIds = new int[64];
    private readonly Comparer<int> _byDepth;

    public BatchPlanner()
    {
        _byDepth = Comparer<int>.Create((a, b) =>
        {
            int c = _groupDepth[a].CompareTo(_groupDepth[b]);
            return c != 0 ? c : a.CompareTo(b);
        });
    }

    /// <summary>
    /// Indices into <paramref name="keys"/> in drawing order. With <paramref name="depths"/> (one per draw,
    /// distance along the view), the groups of a queue go nearest first by their nearest draw, so that the
    /// depth test rejects hidden pixels before they are shaded; without, in the order of their first draw.
    /// </summary>
    public ReadOnlySpan<int> Order(ReadOnlySpan<BatchKey> keys, ReadOnlySpan<float> depths = default)
    {
        int n = keys.Length;
        if (_sort.Length < n)
        {
            _sort = new long[Math.Max(n, _sort.Length * 2)];
            _order = new int[_sort.Length];
        }
        _group.Clear();
        for (int i = 0; i < n; i++)
        {
            ref int g = ref CollectionsMarshal.GetValueRefOrAddDefault(_group, keys[i] with { Queue = 0 }, out bool seen);
            if (!seen)
            {
                g = _group.Count - 1;
                if (_groupDepth.Length <= g)
                {
                    Array.Resize(ref _groupDepth, _groupDepth.Length * 2);
                    Array.Resize(ref _groupRank, _groupDepth.Length);
                    Array.Resize(ref _groupIds, _groupDepth.Length);
                }
                _groupDepth[g] = float.PositiveInfinity;
            }
            if (!depths.IsEmpty) _groupDepth[g] = MathF.Min(_groupDepth[g], depths[i]);
            _order[i] = g; // the group for now; replaced by the draw's index below
        }
        int groups = _group.Count;
        for (int g = 0; g < groups; g++) _groupIds[g] = g;
        if (!depths.IsEmpty)
        {
            // Stable: equal depths keep the order of first appearance.
            Array.Sort(_groupIds, 0, groups, _byDepth);
        }
        for (int r = 0; r < groups; r++) _groupRank[_groupIds[r]] = r;
        for (int i = 0; i < n; i++)
        {
            // queue (up to 2^23) | group rank (2^20) | index (2^20): sorting the packed keys sorts by all three.
            _sort[i] = ((long)Math.Clamp(keys[i].Queue, 0, (1 << 23) - 1) << 40) | ((long)_groupRank[_order[i]] << 20) | (uint)i;
            _order[i] = i;
        }
        Array.Sort(_sort, _order, 0, n);
        return _order.AsSpan(0, n);
    }

    /// <summary>How many draws from <paramref name="start"/> in <paramref name="order"/> share one call (at most <paramref name="max"/>).</summary>
    public static int RunLength(ReadOnlySpan<BatchKey> keys, ReadOnlySpan<int> order, int start, int max)
    {
        var first = keys[order[start]];
        int end = start + 1;
        while (end < order.Length && end - start < max && keys[order[end]] == first) end++;
        return end - start;
    }
}
