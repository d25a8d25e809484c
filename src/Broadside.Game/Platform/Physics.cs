using System.Numerics;

namespace Broadside.Platform;

/// <summary>A collider; triggers report overlaps, solid ones also push moving bodies out.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public bool enabled = true;
    public Vector3 center;
    [NonCopied] internal int index = -1;
    // Frame and step of the last world-space refresh: ray casts within one step reuse it.
    [NonCopied] internal int worldFrame = -1, worldStep = -1;
    [NonCopied] internal Rigidbody? body;
    /// <summary>The hierarchy version <see cref="body"/> was looked up at; -1 until the first look.</summary>
    [NonCopied] internal int bodyVersion = -1;
    [NonCopied] internal Vector3 worldCenter;
    [NonCopied] internal float boundRadius;
    [NonCopied] internal int uid = Interlocked.Increment(ref nextUid);
    /// <summary>Visit mark of the current grid query, so a collider spanning several cells is tested once.</summary>
    [NonCopied] internal int stamp;
    /// <summary>Within a fan of rays: the rays of the current query that have already met this collider.</summary>
    [NonCopied] internal int fanSeen;
    [NonCopied] internal bool large;
    [NonCopied] internal bool sinceGrid;
    private static int nextUid;

    internal override void OnCopied() { index = -1; uid = Interlocked.Increment(ref nextUid); }

    /// <summary>The nearest rigid body on this object or an ancestor, or none for a static collider.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    internal abstract void UpdateWorld();
    /// <summary>Closest point of the collider to p (p itself when inside).</summary>
    internal abstract Vector3 ClosestPoint(Vector3 p);
    internal abstract bool Contains(Vector3 p);
    /// <summary>Entry distance of a ray that starts outside; false when it misses or starts inside.</summary>
    internal abstract bool RayEnter(Vector3 origin, Vector3 dir, float maxDist, out float dist);
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    internal float worldRadius;

    internal override void UpdateWorld()
    {
        transform.PointAndLossyScale(center, out worldCenter, out var s);
        worldRadius = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        boundRadius = worldRadius;
    }

    internal override Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - worldCenter;
        float len = d.Length();
        return len <= worldRadius ? p : worldCenter + d * (worldRadius / len);
    }

    internal override bool Contains(Vector3 p) => Vector3.DistanceSquared(p, worldCenter) <= worldRadius * worldRadius;

    internal override bool RayEnter(Vector3 o, Vector3 dir, float maxDist, out float dist)
    {
        dist = 0;
        var m = o - worldCenter;
        float c = m.LengthSquared() - worldRadius * worldRadius;
        if (c <= 0f) return false; // starts inside
        float b = Vector3.Dot(m, dir);
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        dist = -b - MathF.Sqrt(disc);
        return dist <= maxDist;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    internal Quaternion worldRot;
    internal Vector3 half;

    internal override void UpdateWorld()
    {
        worldCenter = transform.TransformPoint(center);
        worldRot = transform.rotation;
        var s = transform.lossyScale;
        half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        boundRadius = half.Length();
    }

    private Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - worldCenter, Quaternion.Inverse(worldRot));

    internal override Vector3 ClosestPoint(Vector3 p)
    {
        var l = ToLocal(p);
        var c = Vector3.Clamp(l, -half, half);
        return worldCenter + Vector3.Transform(c, worldRot);
    }

    internal override bool Contains(Vector3 p)
    {
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= half.X && MathF.Abs(l.Y) <= half.Y && MathF.Abs(l.Z) <= half.Z;
    }

    internal override bool RayEnter(Vector3 o, Vector3 dir, float maxDist, out float dist)
    {
        dist = 0;
        var inv = Quaternion.Inverse(worldRot);
        var lo = Vector3.Transform(o - worldCenter, inv);
        var ld = Vector3.Transform(dir, inv);
        if (MathF.Abs(lo.X) <= half.X && MathF.Abs(lo.Y) <= half.Y && MathF.Abs(lo.Z) <= half.Z) return false;
        float tmin = 0f, tmax = maxDist;
        for (int a = 0; a < 3; a++)
        {
            float oo = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
            float dd = a == 0 ? ld.X : a == 1 ? ld.Y : ld.Z;
            float h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(dd) < 1e-8f) { if (oo < -h || oo > h) return false; continue; }
            float t1 = (-h - oo) / dd, t2 = (h - oo) / dd;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        dist = tmin;
        return true;
    }
}

/// <summary>Marks a moving body; its colliders (and its children's) take part in overlap tests.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic = true;
    public float mass = 1f;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public Transform transform => collider.transform;
}

/// <summary>
/// Trigger overlaps, solid push-out and ray casts over a uniform spatial grid, so a step costs about
/// the number of colliders times their neighbours, not the square of their number.
/// </summary>
public sealed class Physics
{
    public const float CellSize = 8f;
    public const int AllLayers = ~0;
    private readonly Runtime rt;
    private readonly List<Collider> colliders = new();
    // Grid: cell key -> first entry; entries chain through next.
    // Entries hold the colliders themselves: list indices shift when the list is compacted between steps.
    // A spatial hash of the grid cells: far-apart cells may share a bucket, which only adds candidates
    // to the exact tests. A bucket is empty unless stamped by the current build.
    private const int Buckets = 1 << 12, BucketMask = 63;
    private readonly int[] bucketHead = new int[Buckets];
    private readonly int[] bucketStamp = new int[Buckets];
    private int gridStamp;
    private bool gridBuilt;
    // Frame and step of the last build, and the longest push since: until the frame or step moves on, a
    // collider in the grid is at most that far from where its entries put it.
    private int gridFrame = -1, gridStep = -1;
    private float stepPush;
    private Collider[] entryCollider = new Collider[256];
    private int[] entryNext = new int[256];
    private int entryCount;
    // Colliders registered since the grid was last built; ray casts test them directly.
    private readonly List<Collider> sinceGrid = new();
    // Colliders too big for the grid (or with broken coordinates) are tested against everything instead.
    private readonly List<Collider> large = new();
    private const int MaxCellsPerCollider = 64;
    private HashSet<long> overlapping = new();
    private HashSet<long> overlappingNext = new();
    private int overlappingCapacity;
    private readonly List<(Collider a, Collider b)> enters = new();
    private int stampValue;
    public int StepCount { get; private set; }

    internal Physics(Runtime rt) => this.rt = rt;

    // Counts re-parentings and new rigid bodies: a collider's body is looked up again only after one.
    private int hierarchyVersion;

    /// <summary>An object changed parent or a rigid body joined: every collider looks for its body afresh.</summary>
    internal void HierarchyChanged() => hierarchyVersion++;

    /// <summary>The nearest live rigid body on the collider's object or an ancestor, as looked up by <see cref="GameObject.GetComponentInParent{T}"/>.</summary>
    private Rigidbody? BodyOf(Collider c)
    {
        // A removed body counts as none; only a new body or a new parent can bring a different answer.
        if (c.bodyVersion != hierarchyVersion || (c.body != null && c.body.destroyed))
        {
            c.body = c.gameObject.GetComponentInParent<Rigidbody>();
            c.bodyVersion = hierarchyVersion;
        }
        return c.body;
    }

    public int ColliderCount => colliders.Count;

    internal void TryRegister(Component c)
    {
        if (c is Collider col) { col.index = colliders.Count; col.bodyVersion = -1; colliders.Add(col); NoteActivated(col); }
        else if (c is Rigidbody) HierarchyChanged();
    }

    /// <summary>Room for <paramref name="more"/> colliders beyond those registered, in the lists and the grid.</summary>
    internal void Reserve(int more)
    {
        colliders.EnsureCapacity(colliders.Count + more);
        sinceGrid.EnsureCapacity(sinceGrid.Count + more);
        int entries = (colliders.Count + more) * 2;
        if (entryCollider.Length < entries)
        {
            Array.Resize(ref entryCollider, entries);
            Array.Resize(ref entryNext, entries);
        }
    }

    /// <summary>A collider switched on since the grid was built: ray casts test it directly until the next step.</summary>
    internal void NoteActivated(Collider c)
    {
        if (c.index < 0 || c.sinceGrid) return;
        c.sinceGrid = true;
        sinceGrid.Add(c);
    }

    internal void Compact()
    {
        int w = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.destroyed || c.gameObject.destroyed) { c.index = -1; continue; }
            c.index = w;
            colliders[w++] = c;
        }
        if (w != colliders.Count) colliders.RemoveRange(w, colliders.Count - w);
        sinceGrid.RemoveAll(static c => c.destroyed || c.gameObject.destroyed);
    }

    private static bool Live(Collider c) => c.enabled && !c.destroyed && !c.gameObject.destroyed && c.gameObject.activeInHierarchyCache;

    private static int Bucket(int x, int z) => ((x & BucketMask) << 6) | (z & BucketMask);

    /// <summary>The first grid entry of the cell's bucket, or -1.</summary>
    private int First(int x, int z) => Head(Bucket(x, z));

    /// <summary>The first grid entry of a bucket, or -1 when the current build has not stamped it.</summary>
    private int Head(int bucket) => bucketStamp[bucket] == gridStamp ? bucketHead[bucket] : -1;

    /// <summary>The grid cells the collider's bounding circle covers in X-Z (from its last world refresh).</summary>
    private static void CellSpan(Collider c, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = (int)MathF.Floor((c.worldCenter.X - c.boundRadius) / CellSize);
        x1 = (int)MathF.Floor((c.worldCenter.X + c.boundRadius) / CellSize);
        z0 = (int)MathF.Floor((c.worldCenter.Z - c.boundRadius) / CellSize);
        z1 = (int)MathF.Floor((c.worldCenter.Z + c.boundRadius) / CellSize);
    }

    // Compiled optimised at its first call, in the warm-up: a hot loop left to tiering gets swapped
    // for an optimised body in the middle of a frame of play, a compile of several milliseconds.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void BuildGrid()
    {
        gridStamp++;
        gridBuilt = true;
        gridFrame = rt.Time.frameCount;
        gridStep = StepCount;
        stepPush = 0f;
        Array.Clear(entryCollider, 0, entryCount);
        entryCount = 0;
        for (int i = 0; i < sinceGrid.Count; i++) sinceGrid[i].sinceGrid = false;
        sinceGrid.Clear();
        large.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Live(c)) continue;
            c.UpdateWorld();
            c.worldFrame = rt.Time.frameCount;
            c.worldStep = StepCount;
            c.body = BodyOf(c);
            CellSpan(c, out int x0, out int x1, out int z0, out int z1);
            c.large = !float.IsFinite(c.worldCenter.X) || !float.IsFinite(c.worldCenter.Z) || !float.IsFinite(c.boundRadius)
                      || ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxCellsPerCollider;
            if (c.large) { large.Add(c); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (entryCount == entryCollider.Length)
                    {
                        Array.Resize(ref entryCollider, entryCount * 2);
                        Array.Resize(ref entryNext, entryCount * 2);
                    }
                    entryCollider[entryCount] = c;
                    int bucket = Bucket(x, z);
                    entryNext[entryCount] = Head(bucket);
                    bucketStamp[bucket] = gridStamp;
                    bucketHead[bucket] = entryCount++;
                }
        }
    }

    private static bool Overlap(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            float r = sa.worldRadius + sb.worldRadius;
            return Vector3.DistanceSquared(sa.worldCenter, sb.worldCenter) <= r * r;
        }
        if (a is SphereCollider s1) return SphereTouches(s1, b);
        if (b is SphereCollider s2) return SphereTouches(s2, a);
        // Box against box: compare bounding spheres, then test each centre against the other box.
        float rr = a.boundRadius + b.boundRadius;
        if (Vector3.DistanceSquared(a.worldCenter, b.worldCenter) > rr * rr) return false;
        return a.Contains(b.ClosestPoint(a.worldCenter)) || b.Contains(a.ClosestPoint(b.worldCenter));
    }

    private static bool SphereTouches(SphereCollider s, Collider other)
        => Vector3.DistanceSquared(other.ClosestPoint(s.worldCenter), s.worldCenter) <= s.worldRadius * s.worldRadius;

    /// <summary>One physics step: push moving bodies out of solid colliders, then report new trigger overlaps.</summary>
    /// <summary>The step, with the profile's mark carried through: grid, pair tests and trigger callbacks apart.</summary>
    // Optimised at its first call, like BuildGrid.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal long Step(long mark)
    {
        var profile = rt.Profile;
        StepCount++;
        BuildGrid();
        mark = profile.Add(FrameSection.Physics, mark);
        enters.Clear();
        overlappingNext.Clear();
        // Room for a pair a collider up front: growing in steps would cost a frame here and there in play.
        if (overlappingCapacity < colliders.Count)
        {
            overlappingCapacity = Math.Max(64, colliders.Count * 2);
            overlapping.EnsureCapacity(overlappingCapacity);
            overlappingNext.EnsureCapacity(overlappingCapacity);
            enters.EnsureCapacity(overlappingCapacity);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (a.body == null || !Live(a)) continue; // only moving colliders start a test
            stampValue++;
            if (a.large)
            {
                for (int j = 0; j < colliders.Count; j++)
                {
                    var b = colliders[j];
                    if (b != a && Live(b)) TestPair(a, b);
                }
                continue;
            }
            CellSpan(a, out int x0, out int x1, out int z0, out int z1);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    for (int e = First(x, z); e >= 0; e = entryNext[e])
                    {
                        var b = entryCollider[e];
                        if (b == a || b.stamp == stampValue) continue;
                        b.stamp = stampValue;
                        TestPair(a, b);
                    }
                }
            for (int j = 0; j < large.Count; j++) TestPair(a, large[j]);
        }
        (overlapping, overlappingNext) = (overlappingNext, overlapping);
        mark = profile.Add(FrameSection.HitTests, mark);
        for (int i = 0; i < enters.Count; i++)
        {
            var (a, b) = enters[i];
            Deliver(a, b);
            Deliver(b, a);
        }
        return profile.Add(FrameSection.Triggers, mark);
    }

    /// <summary>One moving collider against another collider: push-out for two solid ones, else an overlap.</summary>
    private void TestPair(Collider a, Collider b)
    {
        if (b.body == a.body) return; // parts of one body never touch each other
        if (b.body != null && b.index < a.index) return; // moving pairs are tested once
        if (!Overlap(a, b)) return;
        if (!a.isTrigger && !b.isTrigger)
        {
            if (b.body == null) PushOut(a, b);
            else if (!a.body!.isKinematic && !b.body.isKinematic) PushApart(a, b);
            return;
        }
        long key = a.uid < b.uid ? ((long)a.uid << 32) | (uint)b.uid : ((long)b.uid << 32) | (uint)a.uid;
        overlappingNext.Add(key);
        if (!overlapping.Contains(key)) enters.Add((a, b));
    }

    /// <summary>Two non-kinematic bodies share the sideways overlap of their solid colliders half and half.</summary>
    private void PushApart(Collider a, Collider b)
    {
        float ra = a is SphereCollider sa ? sa.worldRadius : a.boundRadius;
        float rb = b is SphereCollider sb ? sb.worldRadius : b.boundRadius;
        var d = a.worldCenter - b.worldCenter;
        d.Y = 0f;
        float len = d.Length();
        float overlap = ra + rb - len;
        if (overlap <= 0f) return;
        // Centres on top of each other: part them along X rather than not at all.
        var dir = len > 1e-4f ? d / len : Vector3.UnitX;
        var push = dir * (overlap * 0.5f);
        a.body!.transform.position += push;
        b.body!.transform.position -= push;
        a.worldCenter += push;
        b.worldCenter -= push;
        stepPush = MathF.Max(stepPush, push.Length());
    }

    /// <summary>Moves the mover's body sideways (in X-Z) until the mover no longer overlaps the solid.</summary>
    private void PushOut(Collider mover, Collider solid)
    {
        var body = mover.body!;
        float radius = mover is SphereCollider s ? s.worldRadius : mover.boundRadius;
        var p = solid.ClosestPoint(mover.worldCenter);
        var d = mover.worldCenter - p;
        d.Y = 0f;
        float len = d.Length();
        Vector3 push;
        if (len > 1e-4f)
        {
            if (len >= radius) return;
            push = d / len * (radius - len);
        }
        else push = OutOfInside(mover.worldCenter, radius, solid);
        body.transform.position += push;
        mover.worldCenter += push;
        stepPush = MathF.Max(stepPush, push.Length());
    }

    /// <summary>The shortest sideways move that takes a sphere whose centre lies inside the solid clear of it.</summary>
    private static Vector3 OutOfInside(Vector3 c, float radius, Collider solid)
    {
        if (solid is BoxCollider box)
        {
            var l = Vector3.Transform(c - box.worldCenter, Quaternion.Inverse(box.worldRot));
            // Leave through the nearer of the four side faces.
            float px = box.half.X - MathF.Abs(l.X), pz = box.half.Z - MathF.Abs(l.Z);
            var local = px <= pz
                ? new Vector3((l.X >= 0f ? 1f : -1f) * (px + radius), 0f, 0f)
                : new Vector3(0f, 0f, (l.Z >= 0f ? 1f : -1f) * (pz + radius));
            var w = Vector3.Transform(local, box.worldRot);
            w.Y = 0f;
            return w;
        }
        var away = c - solid.worldCenter;
        away.Y = 0f;
        float dist = away.Length();
        if (dist < 1e-4f) { away = Vector3.UnitX; dist = 0f; }
        else away /= dist;
        float reach = solid is SphereCollider ss ? ss.worldRadius : solid.boundRadius;
        return away * (reach + radius - dist);
    }

    private void Deliver(Collider self, Collider other)
    {
        if (!Live(self) || !Live(other)) return;
        var go = self.gameObject;
        CallTriggers(go, other);
        var bodyGo = self.body?.gameObject;
        if (bodyGo != null && bodyGo != go && !bodyGo.destroyed && Live(other)) CallTriggers(bodyGo, other);
    }

    private void CallTriggers(GameObject go, Collider other)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed || !b.enabled || !b.awoken) continue;
            try { b.OnTriggerEnter(other); } catch (Exception e) { rt.Report(b, "OnTriggerEnter", e); }
            if (go.destroyed) return;
        }
    }

    /// <summary>
    /// Casts a ray against every live collider on the layers of <paramref name="layerMask"/>; a ray that
    /// starts inside a collider does not hit it. Uses the current positions of the colliders.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = 1000f, int layerMask = AllLayers)
    {
        hit = default;
        float lenSq = direction.LengthSquared();
        if (lenSq < 1e-12f) return false;
        if (!float.IsFinite(lenSq) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        var dir = direction / MathF.Sqrt(lenSq);
        float best = float.MaxValue;
        bool useGrid = maxDistance <= CellSize * 6 && gridBuilt;
        if (useGrid)
        {
            stampValue++;
            var end = origin + dir * maxDistance;
            // Colliders are entered in the grid by their extent; widen by one cell for movement since the last step.
            RayCells(origin, end, out int x0, out int x1, out int z0, out int z1);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    for (int e = First(x, z); e >= 0; e = entryNext[e])
                    {
                        var c = entryCollider[e];
                        if (c.stamp == stampValue) continue;
                        c.stamp = stampValue;
                        TestRay(c, origin, dir, maxDistance, layerMask, ref best, ref hit);
                    }
                }
            // Colliders added since the last step are not in the grid yet, and large ones never are.
            for (int j = 0; j < large.Count + sinceGrid.Count; j++)
            {
                var c = j < large.Count ? large[j] : sinceGrid[j - large.Count];
                if (c.stamp == stampValue) continue;
                c.stamp = stampValue;
                TestRay(c, origin, dir, maxDistance, layerMask, ref best, ref hit);
            }
        }
        else
        {
            for (int j = 0; j < colliders.Count; j++) TestRay(colliders[j], origin, dir, maxDistance, layerMask, ref best, ref hit);
        }
        return hit.collider != null;
    }

    /// <summary>
    /// The grid cells a ray from <paramref name="origin"/> to <paramref name="end"/> must look in. Right after
    /// a step the colliders are where the grid has them, give or take the step's pushes; later in the frame
    /// or between steps they may have moved since, so the ray looks one cell further all round.
    /// </summary>
    private void RayCells(Vector3 origin, Vector3 end, out int x0, out int x1, out int z0, out int z1)
    {
        float minX = MathF.Min(origin.X, end.X), maxX = MathF.Max(origin.X, end.X);
        float minZ = MathF.Min(origin.Z, end.Z), maxZ = MathF.Max(origin.Z, end.Z);
        if (gridFrame == rt.Time.frameCount && gridStep == StepCount && rt.Time.frameCount != 0)
        {
            // A margin for rounding on top of the pushes.
            float m = stepPush + 0.05f;
            x0 = (int)MathF.Floor((minX - m) / CellSize); x1 = (int)MathF.Floor((maxX + m) / CellSize);
            z0 = (int)MathF.Floor((minZ - m) / CellSize); z1 = (int)MathF.Floor((maxZ + m) / CellSize);
            return;
        }
        x0 = (int)MathF.Floor(minX / CellSize) - 1; x1 = (int)MathF.Floor(maxX / CellSize) + 1;
        z0 = (int)MathF.Floor(minZ / CellSize) - 1; z1 = (int)MathF.Floor(maxZ / CellSize) + 1;
    }

    /// <summary>Rays a fan may hold in one query.</summary>
    public const int MaxFan = 8;

    /// <summary>
    /// Which rays of a fan from one origin hit anything on the layers of <paramref name="layerMask"/>: bit k
    /// for ray k, the same answers as one <see cref="Raycast"/> per ray. One walk of the grid serves the
    /// whole fan, and a ray that has hit tests nothing more.
    /// </summary>
    public int RaysHit(Vector3 origin, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> lengths, int layerMask = AllLayers)
    {
        int n = directions.Length;
        if (n != lengths.Length) throw new ArgumentException("one length per direction", nameof(lengths));
        if (n > 31) throw new ArgumentException("at most 31 rays: one bit each in the answer", nameof(directions));
        bool fan = gridBuilt && n <= MaxFan && float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z);
        for (int k = 0; fan && k < n; k++) fan = lengths[k] <= CellSize * 6;
        if (!fan)
        {
            int one = 0;
            for (int k = 0; k < n; k++) if (Raycast(origin, directions[k], out _, lengths[k], layerMask)) one |= 1 << k;
            return one;
        }

        Span<Vector3> dirs = stackalloc Vector3[MaxFan];
        Span<int> box = stackalloc int[4 * MaxFan];
        int rays = 0; // rays that can hit at all: a zero or broken direction never does
        int ux0 = int.MaxValue, ux1 = int.MinValue, uz0 = int.MaxValue, uz1 = int.MinValue;
        for (int k = 0; k < n; k++)
        {
            float lenSq = directions[k].LengthSquared();
            if (lenSq < 1e-12f || !float.IsFinite(lenSq)) continue;
            rays |= 1 << k;
            var dir = dirs[k] = directions[k] / MathF.Sqrt(lenSq);
            var end = origin + dir * lengths[k];
            // The cells Raycast walks for this ray alone.
            RayCells(origin, end, out int x0, out int x1, out int z0, out int z1);
            box[4 * k] = x0; box[4 * k + 1] = x1; box[4 * k + 2] = z0; box[4 * k + 3] = z1;
            ux0 = Math.Min(ux0, x0); ux1 = Math.Max(ux1, x1); uz0 = Math.Min(uz0, z0); uz1 = Math.Max(uz1, z1);
        }
        int hits = 0;
        if (rays == 0) return 0;
        stampValue++;
        for (int x = ux0; x <= ux1; x++)
            for (int z = uz0; z <= uz1; z++)
            {
                int e = First(x, z);
                if (e < 0) continue;
                // A collider is a candidate of a ray only through the cells of that ray's own walk.
                int here = 0;
                for (int k = 0; k < n; k++)
                    if ((rays & (1 << k)) != 0 && x >= box[4 * k] && x <= box[4 * k + 1] && z >= box[4 * k + 2] && z <= box[4 * k + 3]) here |= 1 << k;
                if (here == 0) continue;
                for (; e >= 0; e = entryNext[e])
                    FanTest(entryCollider[e], here, origin, dirs, lengths, layerMask, ref hits);
            }
        // Colliders added since the last step are not in the grid yet, and large ones never are.
        for (int j = 0; j < large.Count + sinceGrid.Count; j++)
            FanTest(j < large.Count ? large[j] : sinceGrid[j - large.Count], rays, origin, dirs, lengths, layerMask, ref hits);
        return hits;
    }

    private void FanTest(Collider c, int rays, Vector3 origin, ReadOnlySpan<Vector3> dirs, ReadOnlySpan<float> lengths, int layerMask, ref int hits)
    {
        if (c.stamp != stampValue) { c.stamp = stampValue; c.fanSeen = 0; }
        int fresh = rays & ~c.fanSeen;
        if (fresh == 0) return;
        c.fanSeen |= fresh;
        if (!Live(c) || (layerMask & (1 << c.gameObject.layer)) == 0) return;
        // Brought up to date as a ray of its own would, even when every ray here has hit already.
        Refresh(c);
        int open = fresh & ~hits;
        for (int k = 0; open != 0; k++, open >>= 1)
            if ((open & 1) != 0 && c.RayEnter(origin, dirs[k], lengths[k], out _)) hits |= 1 << k;
    }

    private void Refresh(Collider c)
    {
        if (c.worldFrame != rt.Time.frameCount || c.worldStep != StepCount || rt.Time.frameCount == 0)
        {
            c.UpdateWorld();
            c.worldFrame = rt.Time.frameCount;
            c.worldStep = StepCount;
        }
    }

    private void TestRay(Collider c, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, ref float best, ref RaycastHit hit)
    {
        if (!Live(c) || (layerMask & (1 << c.gameObject.layer)) == 0) return;
        Refresh(c);
        if (c.RayEnter(origin, dir, maxDistance, out float d) && d < best)
        {
            best = d;
            hit = new RaycastHit { collider = c, distance = d, point = origin + dir * d };
        }
    }

    /// <summary>A ray from the main camera through a screen point (pixels, origin top left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Camera cam, Vector2 screen)
    {
        float w = MathF.Max(1f, rt.Device.ScreenWidth), h = MathF.Max(1f, rt.Device.ScreenHeight);
        float nx = screen.X / w * 2f - 1f, ny = 1f - screen.Y / h * 2f;
        var t = cam.transform;
        if (cam.orthographic)
        {
            float hh = cam.orthographicSize, hw = hh * w / h;
            return (t.position + t.right * (nx * hw) + t.up * (ny * hh), t.forward);
        }
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var d = t.forward + t.right * (nx * tan * w / h) + t.up * (ny * tan);
        return (t.position, Vector3.Normalize(d));
    }
}
