namespace TileRunner.Engine;

/// <summary>
/// The order a host draws the UI draw list in, so that items on the same texture go out together. A sprite batch
/// makes one draw call per run of the same texture and one per scissor change; the list alternates between the
/// atlas page and the font's glyphs (a button, its label, the next button...), which would cost a call per item.
/// <para>
/// Only the order of items that do not overlap changes, so the picture is the same: an item is drawn after every
/// earlier item it overlaps. Each item gets a layer: one above the highest earlier item it overlaps on another
/// batch state, the same layer as one on its own state. The items are then drawn layer by layer, each layer's items
/// grouped by state, and a layer starts with the state the layer below ended on.
/// </para>
/// <para>
/// The state is the texture and the scissor. An item lying wholly inside its clip rectangle needs no scissor
/// (it is drawn under the whole window's), so the widgets at rest inside a scrolled view batch with the rest;
/// only the ones the view cuts keep their clip.
/// </para>
/// Building allocates nothing once the buffers have grown to the list's size.
/// </summary>
public sealed class UiBatchPlan
{
    private int[] _order = new int[64];
    private int[] _layer = new int[64];
    private int[] _state = new int[64];
    private Rect[] _shown = new Rect[64];
    private long[] _keys = new long[64];
    private int[] _stateTexture = new int[16];
    private int[] _stateClip = new int[16];
    private int[] _firstOfClip = new int[16];
    private int[] _rank = new int[16];
    private int _states, _clips;

    /// <summary>Items to draw, in drawing order (indices into the list); items that would show nothing are left out.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, Count);
    public int Count { get; private set; }

    /// <summary>Whether the item needs its clip rectangle as a scissor (it crosses the clip's edge).</summary>
    public bool NeedsScissor(int item) => _stateClip[_state[item]] >= 0;

    /// <summary>
    /// Plans the drawing of <paramref name="items"/>. <paramref name="bounds"/> are where each item paints, in the
    /// items' pixels (a text's glyph box may reach past its rectangle); <paramref name="texture"/> names each
    /// item's texture by a number of the host's choosing.
    /// </summary>
    public void Build(ReadOnlySpan<UiDrawItem> items, ReadOnlySpan<Rect> bounds, ReadOnlySpan<int> texture)
    {
        var n = items.Length;
        Grow(ref _layer, n);
        Grow(ref _state, n);
        Grow(ref _shown, n);
        Grow(ref _keys, n);
        Grow(ref _order, n);
        _states = _clips = 0;

        for (var i = 0; i < n; i++)
        {
            ref readonly var clip = ref items[i].Clip;
            var b = bounds[i];
            var shown = Rect.Intersect(b, clip);
            if (shown.width <= 0 || shown.height <= 0)
            {
                _state[i] = -1;
                continue;
            }
            _shown[i] = shown;
            var inside = b.x >= clip.x && b.y >= clip.y && b.xMax <= clip.xMax && b.yMax <= clip.yMax;
            _state[i] = State(texture[i], inside ? -1 : ClipId(items, i));

            var layer = 0;
            for (var j = 0; j < i; j++)
            {
                if (_state[j] < 0 || !_shown[j].Overlaps(shown)) continue;
                var need = _layer[j] + (_state[j] == _state[i] ? 0 : 1);
                if (need > layer) layer = need;
            }
            _layer[i] = layer;
        }

        // Rank the states within each layer: the layer below's last state first, then in order of appearance.
        Count = 0;
        var maxLayer = -1;
        for (var i = 0; i < n; i++)
            if (_state[i] >= 0 && _layer[i] > maxLayer) maxLayer = _layer[i];
        var last = -1;
        var k = 0;
        for (var layer = 0; layer <= maxLayer; layer++)
        {
            Array.Fill(_rank, int.MaxValue, 0, _states);
            var next = 1;
            for (var i = 0; i < n; i++)
            {
                if (_state[i] < 0 || _layer[i] != layer) continue;
                var s = _state[i];
                if (_rank[s] != int.MaxValue) continue;
                _rank[s] = s == last ? 0 : next++;
            }
            var lastRank = -1;
            for (var i = 0; i < n; i++)
            {
                if (_state[i] < 0 || _layer[i] != layer) continue;
                var r = _rank[_state[i]];
                _keys[k] = ((long)layer << 42) | ((long)r << 21) | (uint)i;
                _order[k++] = i;
                if (r > lastRank)
                {
                    lastRank = r;
                    last = _state[i];
                }
            }
        }
        if (k > 1) Array.Sort(_keys, _order, 0, k);
        Count = k;
    }

    /// <summary>One number per (texture, clip) pair met so far; clip -1 is the whole window.</summary>
    private int State(int texture, int clip)
    {
        for (var s = 0; s < _states; s++)
            if (_stateTexture[s] == texture && _stateClip[s] == clip) return s;
        if (_states == _stateTexture.Length)
        {
            Array.Resize(ref _stateTexture, _states * 2);
            Array.Resize(ref _stateClip, _states * 2);
            Array.Resize(ref _rank, _states * 2);
        }
        _stateTexture[_states] = texture;
        _stateClip[_states] = clip;
        return _states++;
    }

    /// <summary>One number per distinct clip rectangle: the index of its first item.</summary>
    private int ClipId(ReadOnlySpan<UiDrawItem> items, int i)
    {
        ref readonly var clip = ref items[i].Clip;
        for (var c = 0; c < _clips; c++)
            if (items[_firstOfClip[c]].Clip == clip) return c;
        if (_clips == _firstOfClip.Length) Array.Resize(ref _firstOfClip, _clips * 2);
        _firstOfClip[_clips] = i;
        return _clips++;
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}
