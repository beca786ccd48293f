using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Moves an actor over the navigation mesh: along a path to a ground point, or after another walker inside a distance
/// band. It turns the actor's model (object 0 of its <see cref="ActorUI"/>) toward where it goes and tells the scripts
/// when movement starts and ends. Nothing is allocated per frame: the path object is reused and the corner arrays
/// come from one shared cache.
/// </summary>
public sealed class MapWalker : Behaviour
{
    private const string MoveEvent = "move";
    private const float SampleDistance = 100f;
    // The square root of 0.001: a goal this close (by the sum of the roots of the axis distances) is not walked to.
    private const float MinGoalDistance = 0.03162278f;
    private const float ArrivalDistance = 0.001f;
    private const float CatchUpMinLength = 1e-5f;
    private const float DisplayBaseHeight = 800f;
    private const float DisplayDepthFactor = 10f;

    [ScriptVisible] public float m_fMoveTime;
    [ScriptVisible] public MapWalker? m_FollowTarget;
    [ScriptVisible] public Transform? m_MapNode;
    [ScriptVisible] public bool isFight;
    [ScriptVisible] public bool m_IsMoving;
    [ScriptVisible] public bool m_IsPathing;
    [ScriptVisible] public float m_MoveSpeed = 5f;
    [ScriptVisible] public onEventCallback? m_onMoveCallback;

    [ScriptVisible] public static int MAX_CORNERS;
    [ScriptVisible] public static ArrayCache<Vector3> s_VectorCaches;

    static MapWalker() => Reset();

    private float m_SqrMinFollowDistance;
    private float m_SqrMaxFollowDistance;
    private int m_PathIndex;
    private int m_PathMaxIndex;
    private Vector3 m_EndPos;
    private Vector3 m_StartPos;
    private NavMeshPath? m_NavPathCache;
    private Vector3[]? m_PathConers;
    private bool _Following;
    private ActorUI? m_ActorUI;
    private Transform? m_ActorTrans;

    /// <summary>Whether the walker is closing in on its follow target; a change reports the movement state.</summary>
    [ScriptVisible]
    public bool m_Following
    {
        get => _Following;
        set
        {
            if (value == _Following) return;
            _Following = value;
            SetMoveAni(value);
        }
    }

    /// <summary>Reports "move" "start" or "end" when the movement state changes.</summary>
    [ScriptVisible]
    public void SetMoveAni(bool move)
    {
        if (move != m_IsMoving) m_onMoveCallback?.Invoke(MoveEvent, move ? "start" : "end");
        m_IsMoving = move;
    }

    /// <summary>
    /// Trails the target: moves once farther than maxdis, stops once nearer than mindis. A walker standing within
    /// mindis of the target is first put at a random mesh point within mindis of it, so stacked walkers spread out.
    /// </summary>
    [ScriptVisible]
    public void SetFollowTarget(MapWalker? target, float mindis, float maxdis)
    {
        m_IsPathing = false;
        m_FollowTarget = target;
        m_SqrMinFollowDistance = mindis * mindis;
        m_SqrMaxFollowDistance = maxdis * maxdis;
        if (target.IsAlive())
        {
            SpreadFrom(target!, mindis);
            return;
        }
        if (!_Following) return;
        _Following = false;
        SetMoveAni(false);
    }

    [ScriptVisible]
    public void StopFollowing()
    {
        m_FollowTarget = null;
        if (!_Following) return;
        _Following = false;
        SetMoveAni(false);
    }

    /// <summary>Walks to the ground point (x, z = y); refused while following or while the walker is inactive.</summary>
    [ScriptVisible]
    public void Move(float x, float y)
    {
        if (m_FollowTarget.IsAlive() || !gameObject.activeInHierarchy) return;
        m_EndPos = new Vector3(x, 0f, y);
        m_StartPos = transform.position;
        startNavPathing();
    }

    /// <summary>
    /// Calculates the path from the start to the goal, both snapped onto the mesh at height 0. A goal too close, or
    /// a start or goal away from the mesh, leaves everything as it was; a path that cannot be found stops pathing.
    /// </summary>
    [ScriptVisible]
    public void startNavPathing()
    {
        if (m_FollowTarget.IsAlive()) return;
        if (MathF.Sqrt(MathF.Abs(m_StartPos.X - m_EndPos.X)) + MathF.Sqrt(MathF.Abs(m_StartPos.Z - m_EndPos.Z)) < MinGoalDistance) return;
        m_NavPathCache ??= new NavMeshPath();
        if (!NavMesh.SamplePosition(m_EndPos, out var end, SampleDistance, NavMesh.AllAreas)) return;
        m_EndPos = new Vector3(end.position.X, 0f, end.position.Z);
        if (!NavMesh.SamplePosition(m_StartPos, out var start, SampleDistance, NavMesh.AllAreas)) return;
        m_StartPos = new Vector3(start.position.X, 0f, start.position.Z);
        if (!NavMesh.CalculatePath(new Vector3(m_StartPos.X, 0f, m_StartPos.Z), m_EndPos, NavMesh.AllAreas, m_NavPathCache) || m_NavPathCache.cornerCount == 0)
        {
            m_IsPathing = false;
            return;
        }
        m_IsPathing = true;
        m_PathConers ??= s_VectorCaches.ApplyCache(MAX_CORNERS);
        int copied = m_NavPathCache.GetCornersNonAlloc(m_PathConers);
        m_PathIndex = 0;
        m_PathMaxIndex = copied - 1;
    }

    /// <summary>Puts the walker at the point and ends its path; following is not affected.</summary>
    [ScriptVisible]
    public void Warp2Pos(float x, float y, float z)
    {
        m_IsPathing = false;
        transform.position = new Vector3(x, y, z);
        SetMoveAni(false);
    }

    [ScriptVisible]
    public void SetMoveTime(float time) => m_fMoveTime = time;

    [ScriptVisible]
    public void SetMoveSpeed(float speed) => m_MoveSpeed = speed;

    [ScriptVisible]
    public void StopPath()
    {
        m_IsPathing = false;
        SetMoveAni(false);
    }

    protected override void OnEnable()
    {
        m_IsMoving = false;
        m_IsPathing = false;
    }

    protected override void Start()
    {
        m_ActorUI = GetComponent<ActorUI>();
        m_ActorTrans = m_ActorUI?.GetObject(0)?.transform;
        if (m_ActorTrans is null) Debug.LogError($"[MapWalker] {name}: no ActorUI with an object 0 beside the walker; the model will not turn.");
    }

    protected override void Update()
    {
        float step = Time.deltaTime * m_MoveSpeed;
        if (m_IsPathing) step = WalkPath(step);
        if (m_FollowTarget.IsAlive()) Follow(m_FollowTarget!, step);
    }

    protected override void LateUpdate()
    {
        if (!m_MapNode.IsAlive()) return;
        float y = isFight ? 0f : DisplayBaseHeight - DisplayDepthFactor * transform.position.Z;
        m_MapNode!.localPosition = new Vector3(0f, y, 0f);
    }

    protected override void OnDisable()
    {
        // Destruction has its own rules (OnDestroy reports the end of a follow); disabling reports nothing.
        if (isDestroyRequested) return;
        m_IsMoving = false;
        m_IsPathing = false;
        m_FollowTarget = null;
        if (_Following)
        {
            _Following = false;
            SetMoveAni(false);
        }
        ClearPath();
    }

    protected override void OnDestroy()
    {
        m_FollowTarget = null;
        if (_Following)
        {
            _Following = false;
            SetMoveAni(false);
        }
        ClearPath();
    }

    /// <summary>
    /// One frame along the path: a step longer than the segments ahead passes their corners and goes on with what is
    /// left. The first target keeps the walker's height; later corners bring their own. Returns the unused step.
    /// </summary>
    private float WalkPath(float step)
    {
        var corners = m_PathConers;
        if (corners is null || m_PathMaxIndex < 0)
        {
            m_IsPathing = false;
            return step;
        }
        var cur = transform.position;
        var corner = corners[m_PathIndex];
        var target = new Vector3(corner.X, cur.Y, corner.Z);
        float dist = Vector3.Distance(cur, target);
        while (m_PathIndex < m_PathMaxIndex && dist < step)
        {
            m_PathIndex++;
            step -= dist;
            cur = target;
            target = corners[m_PathIndex];
            dist = Vector3.Distance(cur, target);
        }
        if (dist < ArrivalDistance)
        {
            if (++m_PathIndex > m_PathMaxIndex) Arrive();
            return step;
        }
        Turn(target - cur, smooth: true);
        transform.position = MoveTowards(cur, target, step);
        SetMoveAni(true);
        return step;
    }

    private void Arrive()
    {
        transform.position = m_EndPos;
        SetMoveAni(false);
        m_IsPathing = false;
        ReleaseCorners();
    }

    /// <summary>
    /// One frame of following at the target's height: a waiting follower far beyond the band jumps to one unit short
    /// of the target; a moving one speeds up by the squared ratio of how far beyond the band it is.
    /// </summary>
    private void Follow(MapWalker leader, float step)
    {
        var t = leader.transform.position;
        var p = transform.position;
        p.Y = t.Y;
        var d = t - p;
        float s = d.LengthSquared();
        if (!_Following)
        {
            if (s > 4f * m_SqrMaxFollowDistance)
            {
                float length = d.Length();
                var n = length > CatchUpMinLength ? d / length : Vector3.Zero;
                Turn(d, smooth: false);
                transform.position = t - n;
                return;
            }
            if (s > m_SqrMaxFollowDistance)
            {
                _Following = true;
                SetMoveAni(true);
            }
        }
        else if (s < m_SqrMinFollowDistance)
        {
            _Following = false;
            SetMoveAni(false);
        }
        if (!_Following)
        {
            SetMoveAni(false);
            return;
        }
        Turn(d, smooth: true);
        if (s > m_SqrMaxFollowDistance) step *= s / m_SqrMaxFollowDistance;
        transform.position = MoveTowards(p, t, step);
        SetMoveAni(true);
    }

    private void SpreadFrom(MapWalker target, float mindis)
    {
        var t = target.transform.position;
        if (Vector3.DistanceSquared(t, transform.position) >= mindis * mindis) return;
        var u = RandomPoint.insideUnitCircle;
        if (NavMesh.SamplePosition(new Vector3(t.X + u.X * mindis, 0f, t.Z + u.Y * mindis), out var hit, SampleDistance, NavMesh.AllAreas))
            transform.position = hit.position;
    }

    /// <summary>Turns the model about y toward the direction, keeping its own x angle; smoothly at twice the speed.</summary>
    private void Turn(Vector3 direction, bool smooth)
    {
        if (m_ActorTrans is null) return;
        var current = m_ActorTrans.localRotation;
        var goal = MathEx.Euler(MathEx.ToEuler(current).X, Yaw(direction), 0f);
        m_ActorTrans.localRotation = smooth ? Quaternion.Lerp(current, goal, MathEx.Clamp01(Time.deltaTime * m_MoveSpeed * 2f)) : goal;
    }

    /// <summary>The signed angle in degrees from the forward axis to the direction, negative toward −x.</summary>
    internal static float Yaw(Vector3 direction)
    {
        float length = direction.Length();
        if (length < 1e-15f) return 0f;
        float yaw = MathF.Acos(Math.Clamp(direction.Z / length, -1f, 1f)) * MathEx.Rad2Deg;
        return direction.X < 0f ? -yaw : yaw;
    }

    /// <summary>The point at most step from p toward q; q itself once it is within reach.</summary>
    internal static Vector3 MoveTowards(Vector3 p, Vector3 q, float step)
    {
        var d = q - p;
        float s = d.LengthSquared();
        if (s == 0f || step >= 0f && s <= step * step) return q;
        return p + d / MathF.Sqrt(s) * step;
    }

    private void ClearPath()
    {
        if (m_NavPathCache is not null)
        {
            m_NavPathCache.ClearCorners();
            m_NavPathCache = null;
        }
        ReleaseCorners();
    }

    private void ReleaseCorners()
    {
        if (m_PathConers is null) return;
        s_VectorCaches.ReleaseCache(m_PathConers);
        m_PathConers = null;
    }

    /// <summary>Gives the walkers' shared corner limit and caches their values of a fresh start (see <see cref="ShellStatics"/>).</summary>
    [MemberNotNull(nameof(s_VectorCaches))]
    internal static void Reset()
    {
        MAX_CORNERS = 64;
        s_VectorCaches = new(5);
    }
}
