/*
 * Thins a skinned mesh by merging neighbouring points until a triangle target is met or no
 * candidate edge is left. Run welds the vertices into points with one bone each, Kin derives from
 * the weights which bones may merge, and State does the work on those private copies, so the mesh
 * is not written to. State's constructor prices the edges into a queue; its Run takes the
 * cheapest, drops stale or refused ones and hands the rest to Collapse, which queues the edges
 * around the merged point again. Result must come last, since it renumbers whatever is still
 * alive.
 */
using System.Numerics;

namespace Terralume.Platform.Rendering;

/// <summary>
/// Collapses the edges of a closed surface, welded by position, until it has no more than a number of triangles:
/// each edge costs the squared distances from where its two ends would meet to the planes of the triangles they
/// stood in (a little of its length added, so among flat edges the short go first and the triangles stay even),
/// cheapest first. An edge is left whose collapse would pinch the surface (its ends share a neighbour besides the
/// two across it), turn a triangle over, or join two parts that do not bend together (no vertex follows both their
/// bones).
/// </summary>
internal static class EdgeCollapse
{
    /// <summary>
    /// Multiplies the squared edge length: on flat ground, where the planes cost nothing, an edge
    /// of length 2 costs 0.05 * 4 = 0.2 and one of length 1 costs 0.05, so the shorter goes first.
    /// </summary>
    const double LengthShare = 0.05;

    /// <returns>The points that are left and the triangles between them, wound as the mesh's.</returns>
    public static (Vector3[] Points, int[] Triangles) Run(Mesh mesh, MeshSkin skin, int target)
    {
        // Welding needs exactly equal coordinates. Vertices split only for other attributes become
        // one point here; without that their shared edges would have a single triangle on each
        // side and Collapsible would refuse them.
        var at = new Dictionary<Vector3, int>();
        var position = new List<Vector3>();
        var bone = new List<int>();
        var idx = mesh.Indices;
        var tris = new int[idx.Length];
        for (int k = 0; k < idx.Length; k++)
        {
            var p = mesh.Positions[idx[k]];
            if (!at.TryGetValue(p, out var i))
            {
                at[p] = i = position.Count;
                position.Add(p);
                // The first vertex met at a position decides the point's bone; later ones at the
                // same place are not consulted.
                bone.Add(skin.Weights[idx[k]].Bone0);
            }
            tris[k] = i;
        }
        var s = new State(position, bone, tris, Kin(skin));
        s.Run(target);
        return s.Result();
    }

    /// <summary>Which bones bend the surface together: those that share a vertex somewhere.</summary>
    static bool[,] Kin(MeshSkin skin)
    {
        // The table is symmetric, and a bone is kin to itself only if some vertex gives it weight.
        // A vertex on bones 2 and 5 sets [2,2], [2,5], [5,2] and [5,5].
        int n = skin.BoneNames.Count;
        var kin = new bool[n, n];
        Span<int> bones = stackalloc int[BoneWeights.MaxBones];
        foreach (var w in skin.Weights)
        {
            int count = 0;
            // Unused slots name bone 0 by default, so without the weight test bone 0 would become
            // kin to nearly everything.
            if (w.Weight0 > 0) bones[count++] = w.Bone0;
            if (w.Weight1 > 0) bones[count++] = w.Bone1;
            if (w.Weight2 > 0) bones[count++] = w.Bone2;
            if (w.Weight3 > 0) bones[count++] = w.Bone3;
            for (int i = 0; i < count; i++)
                for (int j = 0; j < count; j++) kin[bones[i], bones[j]] = true;
        }
        return kin;
    }

    /// <summary>A symmetric 4 x 4 quadric: the sum of squared distances to planes, as a function of a point.</summary>
    struct Quadric
    {
        /// <summary>
        /// The ten distinct products of the plane's a, b, c, d; the other six of the sixteen mirror
        /// them.
        /// </summary>
        double _aa, _ab, _ac, _ad, _bb, _bc, _bd, _cc, _cd, _dd;

        /// <summary>
        /// Expects a unit normal, or the result is not a true squared distance. Plane z = 2 is n =
        /// (0, 0, 1), d = -2, giving _cc = 1, _cd = -2, _dd = 4; at z = 5 that is 25 - 20 + 4 = 9,
        /// the square of 3.
        /// </summary>
        public static Quadric Plane(Vector3 n, float d)
        {
            double a = n.X, b = n.Y, c = n.Z;
            return new Quadric { _aa = a * a, _ab = a * b, _ac = a * c, _ad = a * d, _bb = b * b, _bc = b * c, _bd = b * d, _cc = c * c, _cd = c * d, _dd = (double)d * d };
        }

        public static Quadric operator +(Quadric p, Quadric q) => new()
        {
            _aa = p._aa + q._aa, _ab = p._ab + q._ab, _ac = p._ac + q._ac, _ad = p._ad + q._ad, _bb = p._bb + q._bb,
            _bc = p._bc + q._bc, _bd = p._bd + q._bd, _cc = p._cc + q._cc, _cd = p._cd + q._cd, _dd = p._dd + q._dd,
        };

        public readonly double At(Vector3 v)
        {
            double x = v.X, y = v.Y, z = v.Z;
            return _aa * x * x + 2 * _ab * x * y + 2 * _ac * x * z + 2 * _ad * x + _bb * y * y + 2 * _bc * y * z + 2 * _bd * y
                   + _cc * z * z + 2 * _cd * z + _dd;
        }
    }

    sealed class State
    {
        readonly List<Vector3> _position;
        readonly List<int> _bone;
        readonly int[] _tris;
        readonly bool[,] _kin;
        readonly bool[] _alive;
        readonly List<int>[] _faces;
        readonly Quadric[] _quadric;
        /// <summary>
        /// Goes up each time a point moves. Queue entries carry the stamps of both ends, which is
        /// how outdated ones are recognised, as the queue itself is never searched.
        /// </summary>
        readonly int[] _stamp;
        readonly bool[] _gone;
        readonly PriorityQueue<(int U, int V, int StampU, int StampV), double> _queue = new();
        /// <summary>
        /// Triangles still alive; must stay in step with _alive, because Run stops by it.
        /// </summary>
        int _live;

        public State(List<Vector3> position, List<int> bone, int[] tris, bool[,] kin)
        {
            (_position, _bone, _tris, _kin) = (position, bone, tris, kin);
            int n = position.Count;
            _live = tris.Length / 3;
            _alive = new bool[_live];
            _faces = new List<int>[n];
            _quadric = new Quadric[n];
            _stamp = new int[n];
            _gone = new bool[n];
            for (int i = 0; i < n; i++) _faces[i] = [];
            for (int f = 0; f < _live; f++)
            {
                _alive[f] = true;
                var (a, b, c) = (tris[3 * f], tris[3 * f + 1], tris[3 * f + 2]);
                var normal = Vector3.Cross(position[b] - position[a], position[c] - position[a]);
                // A triangle without area has no plane to add, but is still listed in _faces
                // below, so it counts as a neighbour.
                if (normal.LengthSquared() > 0)
                {
                    normal = Vector3.Normalize(normal);
                    var plane = Quadric.Plane(normal, -Vector3.Dot(normal, position[a]));
                    _quadric[a] += plane;
                    _quadric[b] += plane;
                    _quadric[c] += plane;
                }
                foreach (var v in (ReadOnlySpan<int>)[a, b, c]) _faces[v].Add(f);
            }
            // A second pass, because Push prices an edge from the complete quadrics of both ends.
            // On a closed, evenly wound surface each edge runs once in each direction, so u < v
            // queues it once.
            for (int f = 0; f < _live; f++)
                for (int k = 0; k < 3; k++)
                {
                    int u = tris[3 * f + k], v = tris[3 * f + (k + 1) % 3];
                    if (u < v) Push(u, v);
                }
        }

        (Vector3 Where, double Cost) Best(int u, int v)
        {
            var q = _quadric[u] + _quadric[v];
            var (pu, pv) = (_position[u], _position[v]);
            double length = LengthShare * Vector3.DistanceSquared(pu, pv);
            var mid = (pu + pv) / 2;
            var best = (mid, q.At(mid));
            foreach (var p in (ReadOnlySpan<Vector3>)[pu, pv])
            {
                double cost = q.At(p);
                if (cost < best.Item2) best = (p, cost);
            }
            return (best.Item1, Math.Max(best.Item2, 0) + length);
        }

        void Push(int u, int v) => _queue.Enqueue((u, v, _stamp[u], _stamp[v]), Best(u, v).Cost);

        public void Run(int target)
        {
            // A collapse takes two triangles, so the count may end one under the target (102
            // becomes 100 for a target of 101), or stay above it when the queue runs dry. Four
            // triangles, a tetrahedron, is the least a closed surface can have.
            while (_live > target && _live > 4 && _queue.TryDequeue(out var e, out _))
            {
                var (u, v) = (e.U, e.V);
                // With both stamps unchanged, neither end has moved since queueing, so Best below
                // finds the same place that was priced.
                if (_gone[u] || _gone[v] || _stamp[u] != e.StampU || _stamp[v] != e.StampV) continue;
                if (!_kin[_bone[u], _bone[v]]) continue;
                var where = Best(u, v).Where;
                // A refused edge is not put back; it returns only if a later collapse moves one of
                // its ends.
                if (!Collapsible(u, v, where)) continue;
                Collapse(u, v, where);
            }
        }

        IEnumerable<int> Neighbours(int u)
        {
            foreach (var f in _faces[u])
                for (int k = 0; k < 3; k++)
                    if (_tris[3 * f + k] != u) yield return _tris[3 * f + k];
        }

        bool Has(int f, int v) => _tris[3 * f] == v || _tris[3 * f + 1] == v || _tris[3 * f + 2] == v;

        bool Collapsible(int u, int v, Vector3 where)
        {
            var across = new HashSet<int>();
            int shared = 0;
            foreach (var f in _faces[u])
            {
                if (!Has(f, v)) continue;
                shared++;
                for (int k = 0; k < 3; k++)
                    if (_tris[3 * f + k] != u && _tris[3 * f + k] != v) across.Add(_tris[3 * f + k]);
            }
            // The edge must lie between exactly two triangles with different third corners;
            // Collapse relies on this to keep the surface closed.
            if (shared != 2 || across.Count != 2) return false;
            var around = new HashSet<int>(Neighbours(u));
            around.IntersectWith(Neighbours(v));
            // A further common neighbour would leave two sheets joined along a single edge after
            // the merge.
            if (!around.SetEquals(across)) return false;
            // No triangle that stays may turn over, nor be folded nearly flat against where it lay.
            foreach (var end in (ReadOnlySpan<int>)[u, v])
                foreach (var f in _faces[end])
                {
                    if (Has(f, u) && Has(f, v)) continue;
                    var (a, b, c) = (_tris[3 * f], _tris[3 * f + 1], _tris[3 * f + 2]);
                    Vector3 P(int i) => i == end ? where : _position[i];
                    var before = Vector3.Cross(_position[b] - _position[a], _position[c] - _position[a]);
                    var after = Vector3.Cross(P(b) - P(a), P(c) - P(a));
                    // The cosine between old and new normal must exceed 0.2, a turn of less than
                    // about 78 degrees. A triangle with no area before or after gives 0 <= 0 and
                    // is refused too.
                    if (Vector3.Dot(before, after) <= 0.2f * before.Length() * after.Length()) return false;
                }
            return true;
        }

        void Collapse(int u, int v, Vector3 where)
        {
            // The merged point lives on as u and keeps u's bone, which later kin checks go by; v's
            // bone is dropped.
            _position[u] = where;
            _quadric[u] += _quadric[v];
            foreach (var f in _faces[v])
            {
                if (Has(f, u))
                {
                    _alive[f] = false;
                    _live--;
                    for (int k = 0; k < 3; k++)
                        if (_tris[3 * f + k] is var w && w != v) _faces[w].Remove(f);
                    continue;
                }
                for (int k = 0; k < 3; k++)
                    if (_tris[3 * f + k] == v) _tris[3 * f + k] = u;
                _faces[u].Add(f);
            }
            _faces[v].Clear();
            _gone[v] = true;
            // Must come before the pushes, so that the new entries carry the new stamp and the old
            // ones around u go stale. The set is needed because a neighbour turns up once for each
            // triangle it shares with u.
            _stamp[u]++;
            foreach (var w in new HashSet<int>(Neighbours(u))) Push(Math.Min(u, w), Math.Max(u, w));
        }

        public (Vector3[] Points, int[] Triangles) Result()
        {
            var index = new Dictionary<int, int>();
            var points = new List<Vector3>();
            var triangles = new List<int>();
            for (int f = 0; f < _alive.Length; f++)
            {
                if (!_alive[f]) continue;
                for (int k = 0; k < 3; k++)
                {
                    int v = _tris[3 * f + k];
                    // Points are numbered as living triangles first use them, so merged-away ones
                    // drop out and the corner order, hence the winding, is kept.
                    if (!index.TryGetValue(v, out var i)) { index[v] = i = points.Count; points.Add(_position[v]); }
                    triangles.Add(i);
                }
            }
            return ([.. points], [.. triangles]);
        }
    }
}
