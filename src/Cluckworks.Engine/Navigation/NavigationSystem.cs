using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// The walkable area of the scene and path finding over it. The grounds minus the obstacles (grown by the agents'
/// radius) are baked into a grid once and baked again, lazily, when a ground or an obstacle is added, removed,
/// moved or resized. A grid cell counts as walkable only when all of it is clear, so a straight line through
/// walkable cells never touches an obstacle; exact movement checks use the shapes themselves.
/// Agents keep their centre inside the grounds (the ground rectangle is where an agent's centre may go).
/// </summary>
public sealed class NavigationSystem
{
    private const int MaxCells = 4_000_000;

    private readonly List<NavShape> _grounds = new();
    private readonly List<NavShape> _obstacles = new();
    private Rect2[] _groundRects = new Rect2[4];
    private Rect2[] _obstacleRects = new Rect2[32];
    private int _groundCount, _obstacleCount;
    private bool _dirty = true;
    private float _cellSize = 0.25f;
    private float _agentRadius = 0.3f;

    // The baked grid.
    private Vector2 _origin;
    private int _width, _height;
    private bool[] _walkable = Array.Empty<bool>();
    private int[] _region = Array.Empty<int>();
    private byte[] _steps = Array.Empty<byte>(); // bit d: the step in direction d is allowed
    private readonly int[] _stepOffset = new int[8];
    private bool[] _cornerIn = Array.Empty<bool>();

    // A* scratch, sized with the grid and reused.
    private SearchNode[] _nodes = Array.Empty<SearchNode>();
    private HeapItem[] _heap = Array.Empty<HeapItem>();
    private int _heapCount;
    private int _search;
    private int[] _cellPath = new int[256];
    private int[] _floodQueue = Array.Empty<int>();

    public NavigationSystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Edge of a grid cell in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set { if (value > 0.01f && value != _cellSize) { _cellSize = value; _dirty = true; } }
    }

    /// <summary>How far agent centres keep from obstacles.</summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set { if (value >= 0f && value != _agentRadius) { _agentRadius = value; _dirty = true; } }
    }

    /// <summary>Number of bakes so far; bumps whenever the walkable area was rebuilt.</summary>
    public int BakeVersion { get; private set; }

    public int GridWidth { get { EnsureBaked(); return _width; } }
    public int GridHeight { get { EnsureBaked(); return _height; } }

    internal void Add(NavShape s)
    {
        var list = ListOf(s);
        if (!list.Contains(s)) list.Add(s);
        _dirty = true;
    }

    internal void Remove(NavShape s) { ListOf(s).Remove(s); _dirty = true; }

    private List<NavShape> ListOf(NavShape s) => s is NavObstacle ? _obstacles : _grounds;

    /// <summary>Forces a bake at the next query.</summary>
    public void MarkDirty() => _dirty = true;

    private long _checkedFrame = -1;

    /// <summary>
    /// For agents: looks for moved grounds and obstacles once a frame (added, removed or resized ones are seen at
    /// once), so ten agents do not each walk every obstacle.
    /// </summary>
    internal void EnsureBakedThisFrame()
    {
        long frame = Runtime.Time.FrameCount;
        if (!_dirty && frame == _checkedFrame) return;
        _checkedFrame = frame;
        EnsureBaked();
    }

    /// <summary>Bakes if anything that shapes the walkable area changed since the last bake.</summary>
    public void EnsureBaked()
    {
        if (!_dirty && !AnyMoved(_grounds) && !AnyMoved(_obstacles)) return;
        Bake();
    }

    private static bool AnyMoved(List<NavShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].CachedVersion != shapes[i].Transform.Version) return true;
        return false;
    }

    /// <summary>Takes the shapes' current rectangles (growing the array when needed) and returns their number.</summary>
    private static int TakeRects(List<NavShape> shapes, ref Rect2[] rects)
    {
        int count = shapes.Count;
        if (rects.Length < count) rects = new Rect2[count * 2];
        for (int i = 0; i < count; i++)
        {
            shapes[i].CachedVersion = shapes[i].Transform.Version;
            rects[i] = shapes[i].WorldRect();
        }
        return count;
    }

    public bool HasGround { get { EnsureBaked(); return _groundCount > 0; } }

    private void Bake()
    {
        _dirty = false;
        BakeVersion++;
        _groundCount = TakeRects(_grounds, ref _groundRects);
        _obstacleCount = TakeRects(_obstacles, ref _obstacleRects);
        if (_groundCount == 0)
        {
            _width = _height = 0;
            return;
        }

        var min = _groundRects[0].Min;
        var max = _groundRects[0].Max;
        for (int i = 1; i < _groundCount; i++)
        {
            min = Vector2.Min(min, _groundRects[i].Min);
            max = Vector2.Max(max, _groundRects[i].Max);
        }
        float cell = _cellSize;
        var size = max - min;
        while ((long)Math.Ceiling(size.X / cell) * (long)Math.Ceiling(size.Y / cell) > MaxCells) cell *= 2f;
        if (cell != _cellSize)
            Runtime.Log.Warning($"navigation ground is too large for cell size {_cellSize}; baking with {cell}");
        _cellSize = cell;
        _origin = min;
        _width = Math.Max(1, (int)MathF.Ceiling(size.X / cell));
        _height = Math.Max(1, (int)MathF.Ceiling(size.Y / cell));
        int n = _width * _height;
        EnsureArrays(n);

        // A cell is on the ground when its four corners are (each may lie on a different ground).
        int cw = _width + 1, ch = _height + 1;
        Array.Clear(_cornerIn, 0, cw * ch);
        for (int gi = 0; gi < _groundCount; gi++)
        {
            ref readonly var g = ref _groundRects[gi];
            int x0 = Math.Max(0, (int)MathF.Floor((g.Min.X - _origin.X) / cell));
            int x1 = Math.Min(_width, (int)MathF.Ceiling((g.Max.X - _origin.X) / cell));
            int y0 = Math.Max(0, (int)MathF.Floor((g.Min.Y - _origin.Y) / cell));
            int y1 = Math.Min(_height, (int)MathF.Ceiling((g.Max.Y - _origin.Y) / cell));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (g.Contains(_origin + new Vector2(x * cell, y * cell), 1e-4f)) _cornerIn[y * cw + x] = true;
        }
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
                _walkable[y * _width + x] = _cornerIn[y * cw + x] && _cornerIn[y * cw + x + 1] &&
                                            _cornerIn[(y + 1) * cw + x] && _cornerIn[(y + 1) * cw + x + 1];

        // Obstacles grown by the radius and by half a cell diagonal, so no part of a walkable cell is blocked.
        float grow = _agentRadius + cell * 0.70711f;
        for (int oi = 0; oi < _obstacleCount; oi++)
        {
            ref readonly var o = ref _obstacleRects[oi];
            int x0 = Math.Max(0, (int)MathF.Floor((o.Min.X - grow - _origin.X) / cell));
            int x1 = Math.Min(_width - 1, (int)MathF.Floor((o.Max.X + grow - _origin.X) / cell));
            int y0 = Math.Max(0, (int)MathF.Floor((o.Min.Y - grow - _origin.Y) / cell));
            int y1 = Math.Min(_height - 1, (int)MathF.Floor((o.Max.Y + grow - _origin.Y) / cell));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (o.Contains(CellCenter(x, y), grow)) _walkable[y * _width + x] = false;
        }
        FloodRegions();
    }

    private void EnsureArrays(int n)
    {
        int corners = (_width + 1) * (_height + 1);
        if (_cornerIn.Length < corners) _cornerIn = new bool[corners];
        if (_walkable.Length >= n) return;
        _walkable = new bool[n];
        _region = new int[n];
        _steps = new byte[n];
        _nodes = new SearchNode[n];
        _heap = new HeapItem[n];
        _floodQueue = new int[n];
        _search = 0;
    }

    /// <summary>Labels connected walkable areas, so a search never explores an island it cannot reach.</summary>
    private void FloodRegions()
    {
        int n = _width * _height;
        for (int d = 0; d < 8; d++) _stepOffset[d] = _dy[d] * _width + _dx[d];
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                int mask = 0;
                if (_walkable[y * _width + x])
                    for (int d = 0; d < 8; d++)
                        if (CanStep(x, y, x + _dx[d], y + _dy[d])) mask |= 1 << d;
                _steps[y * _width + x] = (byte)mask;
            }
        Array.Clear(_region, 0, n);
        int label = 0;
        for (int start = 0; start < n; start++)
        {
            if (!_walkable[start] || _region[start] != 0) continue;
            label++;
            int head = 0, tail = 0;
            _floodQueue[tail++] = start;
            _region[start] = label;
            while (head < tail)
            {
                int c = _floodQueue[head++];
                int mask = _steps[c];
                for (int d = 0; d < 8; d++)
                {
                    if ((mask & (1 << d)) == 0) continue;
                    int nc = c + _stepOffset[d];
                    if (_region[nc] != 0) continue;
                    _region[nc] = label;
                    _floodQueue[tail++] = nc;
                }
            }
        }
    }

    // The eight steps in arrays of the system's own, not spans over constant data: unoptimised code (a debug build,
    // a method not yet recompiled) makes a field handle object at each read of such a span, on every step of every
    // path search.
    private readonly int[] _dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private readonly int[] _dy = [0, 0, 1, -1, 1, -1, 1, -1];

    private bool Walkable(int x, int y) => (uint)x < (uint)_width && (uint)y < (uint)_height && _walkable[y * _width + x];

    /// <summary>Neighbour steps; a diagonal may not cut the corner of a blocked cell.</summary>
    private bool CanStep(int x, int y, int nx, int ny)
    {
        if (!Walkable(nx, ny)) return false;
        if (nx != x && ny != y) return Walkable(nx, y) && Walkable(x, ny);
        return true;
    }

    private Vector2 CellCenter(int x, int y) => _origin + new Vector2((x + 0.5f) * _cellSize, (y + 0.5f) * _cellSize);

    private Vector2 CellCenter(int c) => CellCenter(c % _width, c / _width);

    private bool CellOf(Vector2 p, out int x, out int y)
    {
        x = (int)MathF.Floor((p.X - _origin.X) / _cellSize);
        y = (int)MathF.Floor((p.Y - _origin.Y) / _cellSize);
        return (uint)x < (uint)_width && (uint)y < (uint)_height;
    }

    // ---- exact shape tests used for movement ----

    /// <summary>Whether an agent centre may stand at this point.</summary>
    public bool IsWalkable(Vector3 p)
    {
        EnsureBaked();
        return IsWalkable2(new Vector2(p.X, p.Z));
    }

    internal bool IsWalkable2(Vector2 p)
    {
        if (_groundCount == 0) return false;
        // A baked-walkable cell is clear all over; only cells near edges need the shapes.
        if (CellOf(p, out int x, out int y) && _walkable[y * _width + x]) return true;
        return OnGround(p) && BlockingObstacle(p) < 0;
    }

    private bool OnGround(Vector2 p)
    {
        for (int i = 0; i < _groundCount; i++)
            if (_groundRects[i].Contains(p, 1e-4f)) return true;
        return false;
    }

    private int BlockingObstacle(Vector2 p)
    {
        for (int i = 0; i < _obstacleCount; i++)
            if (_obstacleRects[i].Contains(p, _agentRadius)) return i;
        return -1;
    }

    /// <summary>Height of the ground under the point (the first ground that holds it).</summary>
    internal bool GroundHeight(Vector2 p, out float y)
    {
        for (int i = 0; i < _groundCount; i++)
            if (_groundRects[i].Contains(p, 1e-3f)) { y = _groundRects[i].Y; return true; }
        y = 0f;
        return false;
    }

    /// <summary>
    /// Moves from a walkable point by delta, sliding along what blocks it: the blocked part of the move is
    /// pushed back out through the face it came through, leaving the part along the face.
    /// Never returns a point that is not walkable.
    /// </summary>
    internal Vector2 Slide(Vector2 from, Vector2 delta)
    {
        float len = delta.Length();
        if (len < 1e-7f) return from;
        // Small steps, so a long frame cannot tunnel through a thin wall.
        float maxStep = MathF.Max(0.05f, MathF.Min(_cellSize, _agentRadius > 0f ? _agentRadius : _cellSize));
        int steps = Math.Min(64, (int)MathF.Ceiling(len / maxStep));
        var step = delta / steps;
        var p = from;
        for (int s = 0; s < steps; s++)
        {
            var next = SlideStep(p, step);
            if (next == p) break;
            p = next;
        }
        return p;
    }

    private Vector2 SlideStep(Vector2 p, Vector2 d)
    {
        var target = p + d;
        if (IsWalkable2(target)) return target;
        for (int iter = 0; iter < 3; iter++)
        {
            int oi = BlockingObstacle(target);
            if (oi >= 0) target = PushOut(in _obstacleRects[oi], p, target);
            else if (!OnGround(target)) target = ClampToGround(p, target);
            if (IsWalkable2(target)) return target;
        }
        // Corners between shapes: fall back to the free axis of the move.
        var ax = p + new Vector2(d.X, 0f);
        var az = p + new Vector2(0f, d.Y);
        bool preferX = MathF.Abs(d.X) >= MathF.Abs(d.Y);
        if (preferX ? IsWalkable2(ax) : IsWalkable2(az)) return preferX ? ax : az;
        if (preferX ? IsWalkable2(az) : IsWalkable2(ax)) return preferX ? az : ax;
        return p;
    }

    private Vector2 PushOut(in Rect2 o, Vector2 from, Vector2 target)
    {
        const float skin = 1e-3f;
        var lf = o.ToLocal(from);
        var lt = o.ToLocal(target);
        float hx = o.Half.X + _agentRadius, hy = o.Half.Y + _agentRadius;
        bool outsideX = MathF.Abs(lf.X) > hx, outsideY = MathF.Abs(lf.Y) > hy;
        bool pushX;
        if (outsideX && !outsideY) pushX = true;
        else if (outsideY && !outsideX) pushX = false;
        else pushX = hx - MathF.Abs(lt.X) < hy - MathF.Abs(lt.Y); // at a corner: the shallower way out
        float side;
        if (pushX)
        {
            side = lf.X != 0f ? MathF.Sign(lf.X) : MathF.Sign(lt.X);
            lt.X = (side == 0f ? 1f : side) * (hx + skin);
        }
        else
        {
            side = lf.Y != 0f ? MathF.Sign(lf.Y) : MathF.Sign(lt.Y);
            lt.Y = (side == 0f ? 1f : side) * (hy + skin);
        }
        return o.ToWorld(lt);
    }

    private Vector2 ClampToGround(Vector2 from, Vector2 target)
    {
        const float skin = 1e-3f;
        for (int i = 0; i < _groundCount; i++)
        {
            ref readonly var g = ref _groundRects[i];
            if (!g.Contains(from, 1e-4f)) continue;
            var l = g.ToLocal(target);
            l.X = Math.Clamp(l.X, -g.Half.X + skin, g.Half.X - skin);
            l.Y = Math.Clamp(l.Y, -g.Half.Y + skin, g.Half.Y - skin);
            return g.ToWorld(l);
        }
        return from;
    }

    /// <summary>The nearest point an agent may stand on; false when there is no walkable ground at all.</summary>
    public bool SamplePosition(Vector3 p, out Vector3 result)
    {
        EnsureBaked();
        var q = new Vector2(p.X, p.Z);
        if (NearestWalkable(q, out var r))
        {
            float y = GroundHeight(r, out var gy) ? gy : p.Y;
            result = new Vector3(r.X, y, r.Y);
            return true;
        }
        result = p;
        return false;
    }

    internal bool NearestWalkable(Vector2 p, out Vector2 result)
    {
        result = p;
        if (_groundCount == 0 || _width == 0) return false;
        if (IsWalkable2(p)) return true;
        // Close to an edge: step straight out of the shapes; otherwise take the nearest open cell.
        var q = p;
        for (int iter = 0; iter < 4; iter++)
        {
            int oi = BlockingObstacle(q);
            if (oi >= 0) q = PushOutShallow(in _obstacleRects[oi], q);
            else if (!OnGround(q)) q = ClampNearestGround(q);
            if (IsWalkable2(q)) { result = q; return true; }
        }
        int c = NearestCell(p, -1);
        if (c < 0) return false;
        result = CellCenter(c);
        return true;
    }

    private Vector2 PushOutShallow(in Rect2 o, Vector2 p)
    {
        const float skin = 1e-3f;
        var l = o.ToLocal(p);
        float hx = o.Half.X + _agentRadius, hy = o.Half.Y + _agentRadius;
        if (hx - MathF.Abs(l.X) < hy - MathF.Abs(l.Y)) l.X = (l.X < 0f ? -1f : 1f) * (hx + skin);
        else l.Y = (l.Y < 0f ? -1f : 1f) * (hy + skin);
        return o.ToWorld(l);
    }

    private Vector2 ClampNearestGround(Vector2 p)
    {
        const float skin = 1e-3f;
        float best = float.MaxValue;
        var bestP = p;
        for (int i = 0; i < _groundCount; i++)
        {
            ref readonly var g = ref _groundRects[i];
            var l = g.ToLocal(p);
            l.X = Math.Clamp(l.X, -g.Half.X + skin, g.Half.X - skin);
            l.Y = Math.Clamp(l.Y, -g.Half.Y + skin, g.Half.Y - skin);
            var w = g.ToWorld(l);
            float d = Vector2.DistanceSquared(w, p);
            if (d < best) { best = d; bestP = w; }
        }
        return bestP;
    }

    /// <summary>Nearest walkable cell to p (in the given region when region &gt; 0), by rings around p's cell.</summary>
    private int NearestCell(Vector2 p, int region)
    {
        int cx = (int)MathF.Floor((p.X - _origin.X) / _cellSize);
        int cy = (int)MathF.Floor((p.Y - _origin.Y) / _cellSize);
        cx = Math.Clamp(cx, 0, _width - 1);
        cy = Math.Clamp(cy, 0, _height - 1);
        int best = -1;
        float bestD = float.MaxValue;
        int maxRing = Math.Max(_width, _height);
        int foundRing = -1;
        for (int r = 0; r <= maxRing; r++)
        {
            if (foundRing >= 0 && r > foundRing + 1) break; // one more ring, as a diagonal may be nearer
            for (int y = cy - r; y <= cy + r; y++)
            {
                if ((uint)y >= (uint)_height) continue;
                bool edgeRow = y == cy - r || y == cy + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if ((uint)x < (uint)_width)
                    {
                        int c = y * _width + x;
                        if (_walkable[c] && (region <= 0 || _region[c] == region))
                        {
                            float d = Vector2.DistanceSquared(CellCenter(x, y), p);
                            if (d < bestD) { bestD = d; best = c; if (foundRing < 0) foundRing = r; }
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        return best;
    }

    // ---- path finding ----

    /// <summary>
    /// A path from one point to another as corner points (the last one is the end), smoothed so that each leg is a
    /// straight line across open ground. When the end cannot be reached the path goes to the nearest reachable
    /// point and partial is true. Returns false when there is no walkable ground near the start.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, out bool partial)
    {
        corners.Clear();
        partial = false;
        EnsureBaked();
        if (!FindPath(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), out partial)) return false;
        for (int i = 0; i < _cornerCount; i++)
        {
            var c = _corners[i];
            corners.Add(new Vector3(c.X, GroundHeight(c, out var y) ? y : to.Y, c.Y));
        }
        return true;
    }

    private Vector2[] _corners = new Vector2[64];
    private int _cornerCount;

    internal ReadOnlySpan<Vector2> LastCorners => _corners.AsSpan(0, _cornerCount);

    internal bool FindPath(Vector2 start, Vector2 end, out bool partial)
    {
        partial = false;
        _cornerCount = 0;
        if (_groundCount == 0 || _width == 0) return false;
        int startCell = NearestCell(start, -1);
        if (startCell < 0) return false;
        int region = _region[startCell];

        Vector2 goalPoint;
        int goalCell;
        if (IsWalkable2(end) && CellOf(end, out int ex, out int ey) && _walkable[ey * _width + ex] && _region[ey * _width + ex] == region)
        {
            goalPoint = end;
            goalCell = ey * _width + ex;
        }
        else
        {
            goalCell = NearestCell(end, region);
            if (goalCell < 0) return false;
            var gc = CellCenter(goalCell);
            // The exact end may still be reachable beside the cell (close to a wall): keep it if the step is clear.
            goalPoint = IsWalkable2(end) && Vector2.Distance(gc, end) < _cellSize * 2f && SegmentClear(gc, end) ? end : gc;
            partial = goalPoint != end;
        }

        int pathLen = AStar(startCell, goalCell);
        if (pathLen <= 0) return false;

        // Only the cells where the grid path turns can become corners; string pulling then keeps a turn only
        // when the next one cannot be seen from the last corner kept.
        int turns = KeepTurns(pathLen);
        AddCorner(start);
        var anchor = start;
        for (int k = 0; k < turns; k++)
        {
            var after = k + 1 < turns ? CellCenter(_cellPath[k + 1]) : goalPoint;
            if (LineOfSight(anchor, after)) continue;
            anchor = CellCenter(_cellPath[k]);
            AddCorner(anchor);
        }
        AddCorner(goalPoint);
        return true;
    }

    /// <summary>Compacts _cellPath[1..] to the cells where the direction changes; returns how many there are.</summary>
    private int KeepTurns(int pathLen)
    {
        int kept = 0;
        for (int i = 1; i < pathLen - 1; i++)
        {
            int a = _cellPath[i - 1], b = _cellPath[i], c = _cellPath[i + 1];
            if (b - a != c - b) _cellPath[kept++] = b;
        }
        return kept;
    }

    private void AddCorner(Vector2 p)
    {
        if (_cornerCount > 0 && Vector2.DistanceSquared(_corners[_cornerCount - 1], p) < 1e-10f) return;
        if (_cornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[_cornerCount++] = p;
    }

    /// <summary>Per-cell search state, kept together so a step touches one cache line.</summary>
    private struct SearchNode
    {
        public float G;
        public int Parent;
        public int Stamp;   // the search that last saw this cell
        public int HeapPos; // index in the open heap, or -1 once closed
    }

    private struct HeapItem
    {
        public float F;
        public int Node;
    }

    /// <summary>A* over the grid; fills _cellPath from start to goal and returns its length.</summary>
    private int AStar(int start, int goal)
    {
        var nodes = _nodes;
        if (++_search == int.MaxValue)
        {
            for (int i = 0; i < nodes.Length; i++) nodes[i].Stamp = 0;
            _search = 1;
        }
        int s = _search;
        _heapCount = 0;
        int gx = goal % _width, gy = goal / _width;
        nodes[start] = new SearchNode { G = 0f, Parent = -1, Stamp = s, HeapPos = -1 };
        Push(start, Heuristic(start % _width, start / _width, gx, gy));
        while (_heapCount > 0)
        {
            int c = Pop();
            if (c == goal) return BuildCellPath(goal);
            int cx = c % _width, cy = c / _width;
            int mask = _steps[c];
            float gc = nodes[c].G;
            for (int d = 0; d < 8; d++)
            {
                if ((mask & (1 << d)) == 0) continue;
                int nc = c + _stepOffset[d];
                ref var n = ref nodes[nc];
                float ng = gc + (d < 4 ? 1f : 1.41421356f);
                if (n.Stamp == s)
                {
                    if (n.HeapPos < 0 || ng >= n.G) continue; // closed, or no better
                    n.G = ng;
                    n.Parent = c;
                    DecreaseKey(n.HeapPos, ng + Heuristic(cx + _dx[d], cy + _dy[d], gx, gy));
                }
                else
                {
                    n.G = ng;
                    n.Parent = c;
                    n.Stamp = s;
                    Push(nc, ng + Heuristic(cx + _dx[d], cy + _dy[d], gx, gy));
                }
            }
        }
        return 0;
    }

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        int lo = Math.Min(dx, dy), hi = Math.Max(dx, dy);
        // Octile distance in cells, weighted a little: the search heads for the goal instead of filling every
        // equally good detour, and string pulling straightens what it gives up.
        return (hi + 0.41421356f * lo) * HeuristicWeight;
    }

    private const float HeuristicWeight = 1.2f;

    private int BuildCellPath(int goal)
    {
        int len = 0;
        for (int c = goal; c >= 0; c = _nodes[c].Parent) len++;
        if (_cellPath.Length < len) _cellPath = new int[Math.Max(len, _cellPath.Length * 2)];
        int i = len - 1;
        for (int c = goal; c >= 0; c = _nodes[c].Parent) _cellPath[i--] = c;
        return len;
    }

    private void Push(int node, float f)
    {
        int i = _heapCount++;
        SiftUp(i, new HeapItem { F = f, Node = node });
    }

    private int Pop()
    {
        int top = _heap[0].Node;
        _nodes[top].HeapPos = -1;
        _heapCount--;
        if (_heapCount > 0) SiftDown(0, _heap[_heapCount]);
        return top;
    }

    private void DecreaseKey(int heapIndex, float f) => SiftUp(heapIndex, new HeapItem { F = f, Node = _heap[heapIndex].Node });

    /// <summary>Places item at hole i or above it.</summary>
    private void SiftUp(int i, HeapItem item)
    {
        var heap = _heap;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= item.F) break;
            heap[i] = heap[p];
            _nodes[heap[i].Node].HeapPos = i;
            i = p;
        }
        heap[i] = item;
        _nodes[item.Node].HeapPos = i;
    }

    /// <summary>Places item at hole i or below it.</summary>
    private void SiftDown(int i, HeapItem item)
    {
        var heap = _heap;
        int count = _heapCount;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count) break;
            int r = l + 1;
            int m = r < count && heap[r].F < heap[l].F ? r : l;
            if (heap[m].F >= item.F) break;
            heap[i] = heap[m];
            _nodes[heap[i].Node].HeapPos = i;
            i = m;
        }
        heap[i] = item;
        _nodes[item.Node].HeapPos = i;
    }

    /// <summary>
    /// Whether the straight line crosses only walkable cells (every cell it touches, found by walking the grid).
    /// The cells holding the two end points only need their end point itself to be walkable.
    /// </summary>
    internal bool LineOfSight(Vector2 a, Vector2 b)
    {
        var ga = (a - _origin) / _cellSize;
        var gb = (b - _origin) / _cellSize;
        int x = (int)MathF.Floor(ga.X), y = (int)MathF.Floor(ga.Y);
        int xEnd = (int)MathF.Floor(gb.X), yEnd = (int)MathF.Floor(gb.Y);
        var d = gb - ga;
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / d.X) : float.MaxValue;
        float tDeltaY = stepY != 0 ? MathF.Abs(1f / d.Y) : float.MaxValue;
        float tMaxX = stepX > 0 ? (x + 1 - ga.X) * tDeltaX : stepX < 0 ? (ga.X - x) * tDeltaX : float.MaxValue;
        float tMaxY = stepY > 0 ? (y + 1 - ga.Y) * tDeltaY : stepY < 0 ? (ga.Y - y) * tDeltaY : float.MaxValue;
        int guard = Math.Abs(xEnd - x) + Math.Abs(yEnd - y) + 2;
        bool first = true;
        while (guard-- > 0)
        {
            bool last = x == xEnd && y == yEnd;
            if (!Walkable(x, y))
            {
                if (first) { if (!IsWalkable2(a)) return false; }
                else if (last) { if (!IsWalkable2(b) || !SegmentClear(a, b)) return false; }
                else return false;
            }
            if (last) return true;
            first = false;
            if (MathF.Abs(tMaxX - tMaxY) < 1e-6f)
            {
                // Through a cell corner exactly: both side cells must be open.
                if (!Walkable(x + stepX, y) || !Walkable(x, y + stepY))
                {
                    if (!SegmentClear(a, b)) return false;
                }
                x += stepX; y += stepY;
                tMaxX += tDeltaX; tMaxY += tDeltaY;
            }
            else if (tMaxX < tMaxY) { x += stepX; tMaxX += tDeltaX; }
            else { y += stepY; tMaxY += tDeltaY; }
        }
        return true;
    }

    /// <summary>Exact check of a segment against the shapes: clear of every grown obstacle and on the ground.</summary>
    private bool SegmentClear(Vector2 a, Vector2 b)
    {
        for (int i = 0; i < _obstacleCount; i++)
            if (SegmentHitsRect(in _obstacleRects[i], a, b, _agentRadius)) return false;
        for (int i = 0; i < _groundCount; i++)
            if (_groundRects[i].Contains(a, 1e-4f) && _groundRects[i].Contains(b, 1e-4f)) return true; // convex
        // Across several grounds: samples half a cell apart.
        float len = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(len / (_cellSize * 0.5f)));
        for (int i = 0; i <= n; i++)
            if (!OnGround(Vector2.Lerp(a, b, (float)i / n))) return false;
        return true;
    }

    /// <summary>Whether the segment enters the rectangle grown by margin (clipping it against both slabs).</summary>
    private static bool SegmentHitsRect(in Rect2 r, Vector2 a, Vector2 b, float margin)
    {
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        if (hi.X < r.Min.X - margin || lo.X > r.Max.X + margin || hi.Y < r.Min.Y - margin || lo.Y > r.Max.Y + margin)
            return false;
        var la = r.ToLocal(a);
        var d = r.ToLocal(b) - la;
        float t0 = 0f, t1 = 1f;
        return Clip(la.X, d.X, r.Half.X + margin, ref t0, ref t1) && Clip(la.Y, d.Y, r.Half.Y + margin, ref t0, ref t1);
    }

    private static bool Clip(float start, float delta, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-12f) return MathF.Abs(start) <= half;
        float ta = (-half - start) / delta, tb = (half - start) / delta;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}
