namespace FieldDay.Platform;

/// <summary>Broad phase: square cells over the XZ plane (height is not split; a farm is flat
/// compared with its width). A collider is listed in every cell its bounds touch; one that
/// would touch very many cells (a huge floor slab) goes on a short list every query checks.
/// Cells are created on first use and kept until the scene unloads, so driving over known
/// ground allocates nothing.</summary>
internal sealed class UniformGrid
{
    private const int MaxCellsPerCollider = 256;

    private sealed class Cell
    {
        public Collider[] Items = new Collider[4];
        public int Count;

        public void Add(Collider c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = c;
        }

        public void Remove(Collider c)
        {
            for (int i = 0; i < Count; i++)
            {
                if (!ReferenceEquals(Items[i], c)) continue;
                Items[i] = Items[--Count];
                Items[Count] = null!;
                return;
            }
        }
    }

    private readonly Dictionary<long, Cell> _cells = new();
    private readonly List<Cell> _cellList = new();
    private readonly List<Collider> _oversized = new();
    private float _size;
    private float _inv;

    public UniformGrid(float cellSize) => Reset(cellSize);

    public float CellSize => _size;

    public List<Collider> Oversized => _oversized;

    public void Reset(float cellSize)
    {
        _cells.Clear();
        _cellList.Clear();
        _oversized.Clear();
        _size = cellSize;
        _inv = 1f / cellSize;
    }

    public int CellOf(float v)
    {
        float f = MathF.Floor(v * _inv);
        // Far-away coordinates fold into the outermost cells instead of overflowing.
        if (!(f > -1e9f)) return -1_000_000_000;
        if (f > 1e9f) return 1_000_000_000;
        return (int)f;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public void Insert(Collider c)
    {
        var b = c.WorldBounds;
        int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X), z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
        c.InGrid = true;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            c.Oversized = true;
            c.GridSlot = _oversized.Count;
            _oversized.Add(c);
            return;
        }
        c.Oversized = false;
        c.CellX0 = x0; c.CellX1 = x1; c.CellZ0 = z0; c.CellZ1 = z1;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out var cell))
                {
                    cell = new Cell();
                    _cells.Add(key, cell);
                    _cellList.Add(cell);
                }
                cell.Add(c);
            }
        }
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.Oversized)
        {
            int slot = c.GridSlot;
            int last = _oversized.Count - 1;
            var moved = _oversized[last];
            _oversized[slot] = moved;
            moved.GridSlot = slot;
            _oversized.RemoveAt(last);
            c.Oversized = false;
            c.GridSlot = -1;
            return;
        }
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++)
                if (_cells.TryGetValue(Key(x, z), out var cell)) cell.Remove(c);
    }

    /// <summary>Re-files a collider whose bounds changed; nothing happens while it stays within the same cells.</summary>
    public void Update(Collider c)
    {
        if (c.InGrid)
        {
            var b = c.WorldBounds;
            int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X), z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
            bool oversized = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;
            if (oversized && c.Oversized) return;
            if (!oversized && !c.Oversized && x0 == c.CellX0 && x1 == c.CellX1 && z0 == c.CellZ0 && z1 == c.CellZ1) return;
            Remove(c);
        }
        Insert(c);
    }

    /// <summary>Adds to <paramref name="results"/> every collider whose bounds meet <paramref name="box"/>,
    /// once each (colliders carry the stamp of the query that last saw them).</summary>
    public void Query(in Bounds box, List<Collider> results, int stamp)
    {
        for (int i = 0; i < _oversized.Count; i++) Consider(_oversized[i], box, results, stamp);
        int x0 = CellOf(box.Min.X), x1 = CellOf(box.Max.X), z0 = CellOf(box.Min.Z), z1 = CellOf(box.Max.Z);
        long span = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (span > _cellList.Count)
        {
            // A query wider than the populated area: walking the cells that exist is cheaper.
            for (int i = 0; i < _cellList.Count; i++)
            {
                var cell = _cellList[i];
                for (int k = 0; k < cell.Count; k++) Consider(cell.Items[k], box, results, stamp);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell)) continue;
                for (int k = 0; k < cell.Count; k++) Consider(cell.Items[k], box, results, stamp);
            }
        }
    }

    private static void Consider(Collider c, in Bounds box, List<Collider> results, int stamp)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        if (c.WorldBounds.Intersects(box)) results.Add(c);
    }

    /// <summary>The colliders filed in one cell (empty when the cell was never used).</summary>
    public ReadOnlySpan<Collider> CellItems(int x, int z)
        => _cells.TryGetValue(Key(x, z), out var cell) ? new ReadOnlySpan<Collider>(cell.Items, 0, cell.Count) : default;
}
