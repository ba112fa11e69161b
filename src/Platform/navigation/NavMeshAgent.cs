using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Navigation;

/// <summary>
/// Moves its object over the baked walkable grid towards <see cref="Destination"/>: speed up to
/// <see cref="Speed"/> at <see cref="Acceleration"/>, turn at <see cref="AngularSpeed"/>, stop within
/// <see cref="StoppingDistance"/>. The object walks exactly along the straightened path, so it never crosses a
/// wall. When no path exists the agent stops, <see cref="PathStatus"/> becomes invalid and
/// <see cref="PathFailed"/> is raised. Agents keep <see cref="Radius"/> apart from each other: an overlapping
/// pair is pushed apart over the walkable grid (never off it), an agent that has arrived holds its place
/// against one still walking, so a crowd chasing one target rings it and queues instead of piling up.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _baseOffset;
    private bool _autoBraking = true;
    private bool _updatePosition = true;
    private bool _updateRotation = true;
    private float _radius = 0.5f;

    [NonCloned] private NavigationSystem? _nav;
    [NonCloned] private readonly NavMeshPath _path = new();
    [NonCloned] private int _corner;
    [NonCloned] private Vector3 _destination;
    [NonCloned] private bool _hasDestination;
    [NonCloned] private float _currentSpeed;
    [NonCloned] private Vector3 _velocity;
    [NonCloned] private bool _isStopped;
    [NonCloned] private int _span = -1;
    [NonCloned] private int _version;
    [NonCloned] private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;
    [NonCloned] internal int _slot = -1;          // index in the navigation system's neighbour table this step
    [NonCloned] private int _stuckWait;           // steps before a blocked agent may re-plan again
    [NonCloned] internal bool _heldUp;            // stopped behind others who have arrived where it goes
    [NonCloned] private bool _walkedFree;         // walked its whole step this time, nobody in the way
    [NonCloned] private bool _walked;             // walked its path this step (not arrived, not held up)
    [NonCloned] private float _stallTime;         // how long it has walked since _stallFrom
    [NonCloned] private Vector3 _stallFrom;
    [NonCloned] private float _rest;              // seconds left standing after walking got it nowhere
    [NonCloned] private float _restNext = RestFirst; // the next such rest: longer each time in a row
    [NonCloned] private Vector3 _restDestination; // where it was going when it stopped: a destination moved on ends the rest
    [NonCloned] private Vector3 _searchedGoal;    // where the last full search went: repairs stay near it
    [NonCloned] private int _repairs;             // tail repairs since that search
    [NonCloned] private int _searchedVersion;     // the grid's version then: any carve change since means a new search
    [NonCloned] private int _freeFrom;            // corners from here on are earlier destinations (bends in the open), not wall corners
    [NonCloned] private int _tailCorner = -1;     // the corner the kept length of the path from it on was summed from; -1 = none kept
    [NonCloned] private float _tail;              // that length: the path changes only on a re-plan, a repair or passing a corner
    [NonCloned] private Vector3 _cornerPos;       // and that corner: walking a leg reads the agent alone, not its path
    [NonCloned] private Vector3 _placedAt;        // where the agent last put (or found) its object on _span: there the span holds
    [NonCloned] private Vector2 _facing;          // the heading the object was last found turned to (unit; zero = none)
    [NonCloned] private Quaternion _facingRotation; // its rotation then: while both hold, walking on needs no turn
    [NonCloned] private int _keptSpan = -1;       // a span with its grid cell and floor height, as last read from the grid
    [NonCloned] private int _keptCell;
    [NonCloned] private float _keptY;

    /// <summary>
    /// Smallest move of an agent that did not walk its step freely (it only was pushed, or others were in its way):
    /// less and it stays where it was.
    /// </summary>
    internal const float CrowdStill = 0.01f;

    /// <summary>
    /// Walking in a crowd can get an agent nowhere: it steps up to one ahead that is itself pressed back, and the
    /// two are pushed apart, every step. An agent that, over <see cref="StallWindow"/> seconds of walking, got less
    /// than <see cref="StallShare"/> of the way its speed would have taken it stands for a rest instead, then tries
    /// again; rests in a row double up to <see cref="RestMost"/>. Its destination moved more than
    /// <see cref="RestBreak"/> from where it was going ends the rest at once.
    /// </summary>
    internal const float StallWindow = 0.5f, StallShare = 0.2f, RestFirst = 0.5f, RestMost = 1f, RestBreak = 0.5f;

    /// <summary>How far a new destination may lie from the last searched one for the path's tail to be repaired instead of searched.</summary>
    internal const float RepairReach = 1.5f;
    /// <summary>A full search after this many repairs in a row, whatever they were.</summary>
    internal const int RepairsBeforeSearch = 30;
    /// <summary>How much longer than needed (metres) the bends repairs leave at earlier destinations may make a path.</summary>
    internal const float SlackAllowed = 0.1f;

    public float Speed { get => _speed; set => _speed = float.IsFinite(value) ? Math.Max(0, value) : _speed; }
    public float Acceleration { get => _acceleration; set => _acceleration = float.IsFinite(value) ? Math.Max(0, value) : _acceleration; }
    /// <summary>Degrees per second the object turns towards where it walks.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = float.IsFinite(value) ? Math.Max(0, value) : _angularSpeed; }
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = float.IsFinite(value) ? Math.Max(0, value) : _stoppingDistance; }
    /// <summary>Height of the object's origin above the walkable floor.</summary>
    public float BaseOffset { get => _baseOffset; set => _baseOffset = value; }
    /// <summary>Slow down before the destination so as not to overshoot.</summary>
    public bool AutoBraking { get => _autoBraking; set => _autoBraking = value; }
    public bool UpdatePosition { get => _updatePosition; set => _updatePosition = value; }
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }
    /// <summary>How far other agents are kept from this one's centre; 0 lets others pass through it.</summary>
    public float Radius { get => _radius; set => _radius = float.IsFinite(value) ? Math.Max(0, value) : _radius; }

    /// <summary>Raised when a destination cannot be reached (the agent has stopped).</summary>
    public event Action<NavMeshAgent>? PathFailed;

    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; _currentSpeed = value.Length(); }
    }

    public bool IsStopped
    {
        get => _isStopped;
        set { _isStopped = value; if (value) { _velocity = Vector3.Zero; _currentSpeed = 0; } }
    }

    public bool HasPath => _status != NavMeshPathStatus.PathInvalid && (_tailCorner == _corner || _path._corners.Count > 0);
    /// <summary>Paths are computed at once, so there is never one pending.</summary>
    public bool PathPending => false;
    public NavMeshPathStatus PathStatus => _status;
    /// <summary>True since the last destination that could not be reached.</summary>
    public bool IsPathFailed { get; private set; }
    public IReadOnlyList<Vector3> Corners => _path.Corners;
    public bool IsOnNavMesh => _nav != null && _nav.IsBaked && _span >= 0;
    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 SteeringTarget => HasPath && _corner < _path.Corners.Count ? _path.Corners[_corner] : Transform.Position;

    /// <summary>Distance left along the path; infinite when there is no path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return _hasDestination && IsPathFailed ? float.PositiveInfinity : 0f;
            return Remaining(FloorPosition());
        }
    }

    /// <summary>Distance left along the path from <paramref name="floor"/>, the agent's floor position (the path is there).</summary>
    private float Remaining(Vector3 floor) => KeepCorner() ? Vector3.Distance(floor, _cornerPos) + _tail : 0f;

    /// <summary>
    /// Keeps the corner walked towards and the length of the path beyond it, worked out once per corner reached;
    /// false when no corner is left.
    /// </summary>
    private bool KeepCorner()
    {
        if (_tailCorner == _corner) return true;
        var corners = _path._corners;
        if ((uint)_corner >= (uint)corners.Count) return false;
        float d = 0;
        for (int i = _corner + 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        _cornerPos = corners[_corner];
        _tail = d;
        _tailCorner = _corner;
        return true;
    }

    /// <summary>
    /// What the others keeping apart from this agent ask of it at the start of a step, read in one go: where it
    /// stands on the floor, the distance left along its path (infinite with none or stopped), whether it has
    /// arrived (or waits behind those who have) and where it goes.
    /// </summary>
    internal void Describe(out Vector3 floor, out float left, out bool arrived, out Vector3 destination)
    {
        var at = Transform.Position;
        floor = at - new Vector3(0, _baseOffset, 0);
        left = HasPath && !_isStopped ? Remaining(floor) : float.PositiveInfinity;
        arrived = left <= Math.Max(_stoppingDistance, 1e-3f) || _heldUp;
        destination = _hasDestination ? _destination : at;
    }

    protected internal override void OnEnable()
    {
        _nav = World.Navigation;
        _nav.Register(this);
        Locate();
    }

    protected internal override void OnDisable() => Leave();
    protected internal override void OnDestroy() => Leave();

    private void Leave()
    {
        _nav?.Unregister(this);
        _nav = null;
        _velocity = Vector3.Zero;
        _currentSpeed = 0;
    }

    private Vector3 FloorPosition() => Transform.Position - new Vector3(0, _baseOffset, 0);

    private void Locate()
    {
        _keptSpan = -1; // a new grid, or the agent put elsewhere: read the span's cell and height afresh
        if (_nav == null || !_nav.IsBaked) { _span = -1; return; }
        _placedAt = Transform.Position;
        _span = _nav.SpanAt(_placedAt - new Vector3(0, _baseOffset, 0), _nav.Settings.MaxClimb + 0.1f);
    }

    internal void OnBaked()
    {
        Locate();
        if (_hasDestination) Replan();
    }

    /// <summary>Plans a path to <paramref name="target"/>; false (and the agent stops) when none exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _destination = target;
        _hasDestination = true;
        return Repair() || Replan();
    }

    /// <summary>
    /// Re-steering to a destination near the last one (a chased player moves a little between two steers):
    /// when what is left of the path still holds and one of its last corners sees the new destination, the
    /// path goes there from the earliest such corner instead of being searched again. Taking the earliest
    /// corner in sight keeps the path as short as the old one allows; a destination that drifted far from
    /// the last searched one, a changed grid or a leg the agent was pushed off of gets a full search.
    /// </summary>
    private bool Repair()
    {
        var nav = _nav;
        var corners = _path._corners;
        int n = corners.Count;
        _tailCorner = -1; // corners may be slid or dropped below, even when the repair gives up
        if (nav == null || !nav.IsBaked || _searchedVersion != nav.Version || _status != NavMeshPathStatus.PathComplete
            || n < 2 || _corner < 1 || _corner > n || _span < 0 || !nav.Walkable(_span) || _repairs >= RepairsBeforeSearch) return false;
        float snap = Math.Max(2f, nav.Settings.AgentHeight);
        int goalSpan = nav.Nearest(_destination, snap, out var goal, out _);
        if (goalSpan < 0 || Vector3.DistanceSquared(goal, _searchedGoal) > RepairReach * RepairReach) return false;
        float climb = nav.Settings.MaxClimb + 0.1f;
        var from = FloorPosition();
        int first = _corner, best;
        if (nav.Line(_span, from, goal, out _, out int end) && end == goalSpan) best = first - 1; // in plain sight
        else
        {
            if (first == n) return false;
            // the leg being walked must still be clear (the agent may have been pushed aside); a corner it has
            // come to see past is dropped, as a search from here would
            if (first + 1 < n && nav.Line(_span, from, corners[first + 1], out _)) first++;
            else if (!nav.Line(_span, from, corners[first], out _)) return false;
            // the same destination (a player standing): the way stays as it is
            if (Vector3.DistanceSquared(goal, corners[n - 1]) < 1e-8f) { Rebuild(first, n - 2, goal); return Repaired(); }
            // back from the old end, the earliest corner of the run that sees the new destination
            best = -1;
            for (int k = n - 1; k >= first; k--)
            {
                int s = nav.SpanAt(corners[k], climb);
                if (s < 0 || !nav.Line(s, corners[k], goal, out _, out end) || end != goalSpan) break;
                best = k;
            }
            if (best < 0) return false;
            if (best < _freeFrom && best + 1 < n)
            {
                // a wall corner: the way must still turn round it the way it did, else it wraps round nothing
                // and a different corner (or way) is the short one
                var prev = best > first ? corners[best - 1] : from;
                var c = corners[best];
                float was = Turn(prev, c, corners[best + 1]), now = Turn(prev, c, goal);
                if (MathF.Abs(now) > 1e-3f * Vector3.DistanceSquared(prev, c) && MathF.Sign(was) != MathF.Sign(now)) return false;
            }
            // a corner of the old way need not be where the new one bends: slide it back along the leg before it
            // to about the first point that sees the destination (a tauter bend, both legs still clear); the same
            // for the first corner, which the agent may now see round sooner
            corners[best] = Slide(nav, best > first ? corners[best - 1] : from, corners[best], goal, goalSpan);
            if (best > first) corners[first] = Slide(nav, from, corners[first], corners[first + 1], -1);
        }
        Rebuild(first, best, goal);
        // bends left at earlier destinations are points in the open, no wall corners: keep them only while all
        // they add to going straight past them is next to nothing
        float added = 0;
        for (int k = _freeFrom; k < corners.Count - 1; k++)
            added += Vector3.Distance(corners[k - 1], corners[k]) + Vector3.Distance(corners[k], corners[k + 1]) - Vector3.Distance(corners[k - 1], corners[k + 1]);
        return added <= SlackAllowed && Repaired();
    }

    private bool Repaired()
    {
        _repairs++;
        _nav!.Repairs++;
        IsPathFailed = false;
        return true;
    }

    /// <summary>The path from where the agent stands over the corners <paramref name="first"/> to <paramref name="last"/> to <paramref name="goal"/>.</summary>
    private void Rebuild(int first, int last, Vector3 goal)
    {
        var corners = _path._corners;
        int n = corners.Count;
        corners[0] = FloorPosition();
        int count = 1;
        for (int k = first; k <= last; k++) corners[count++] = corners[k];
        corners.RemoveRange(count, n - count);
        corners.Add(goal);
        _freeFrom = Math.Clamp(_freeFrom - first + 1, 1, count);
        _corner = 1;
    }

    /// <summary>
    /// The point about nearest <paramref name="prev"/> on the clear leg from it to <paramref name="corner"/> that
    /// still sees <paramref name="next"/> (ending on <paramref name="nextSpan"/> unless that is -1).
    /// </summary>
    private static Vector3 Slide(NavigationSystem nav, Vector3 prev, Vector3 corner, Vector3 next, int nextSpan)
    {
        float climb = nav.Settings.MaxClimb + 0.1f;
        float lo = 0, hi = 1;
        var at = corner;
        for (int i = 0; i < 6; i++)
        {
            float mid = (lo + hi) * 0.5f;
            var q = Vector3.Lerp(prev, corner, mid);
            int s = nav.SpanAt(q, climb);
            if (s >= 0 && nav.Line(s, q, next, out _, out int end) && (nextSpan < 0 || end == nextSpan)) { hi = mid; at = q with { Y = nav.SpanY(s) }; }
            else lo = mid;
        }
        return at;
    }

    /// <summary>Which way (sign) and how sharply the ground-plane walk a, b, c turns at b.</summary>
    private static float Turn(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - b.Z) - (b.Z - a.Z) * (c.X - b.X);

    private bool Replan()
    {
        _corner = 0;
        _tailCorner = -1;
        var nav = _nav;
        if (nav == null || !nav.IsBaked) return Fail();
        _version = nav.Version;
        float snap = Math.Max(2f, nav.Settings.AgentHeight);
        _repairs = 0;
        if (!nav.CalculatePath(FloorPosition(), _destination, _path, snap)) return Fail();
        _searchedGoal = _path._corners[^1];
        _searchedVersion = _version;
        _freeFrom = _path._corners.Count - 1;
        _status = _path.Status;
        IsPathFailed = false;
        _corner = _path.Corners.Count > 1 ? 1 : 0;
        return true;
    }

    private bool Fail()
    {
        _path.Clear();
        _tailCorner = -1;
        _status = NavMeshPathStatus.PathInvalid;
        _velocity = Vector3.Zero;
        _currentSpeed = 0;
        IsPathFailed = true;
        try { PathFailed?.Invoke(this); }
        catch (Exception ex) when (!World.ThrowComponentExceptions) { World.Log.Error($"NavMeshAgent.PathFailed on {Name}: {ex}"); }
        return false;
    }

    /// <summary>Forgets the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _tailCorner = -1;
        _status = NavMeshPathStatus.PathInvalid;
        _hasDestination = false;
        IsPathFailed = false;
        _velocity = Vector3.Zero;
        _currentSpeed = 0;
        _rest = 0;
        _restNext = RestFirst;
        _stallTime = 0;
    }

    /// <summary>Puts the agent on the walkable point nearest <paramref name="position"/> and forgets its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (_nav == null || !_nav.SamplePosition(position - new Vector3(0, _baseOffset, 0), out var hit, Math.Max(2f, _nav.Settings.AgentHeight)))
        {
            Transform.Position = position;
            _span = -1;
            return false;
        }
        Transform.Position = hit.Position + new Vector3(0, _baseOffset, 0);
        Locate();
        return true;
    }

    internal void Tick(float dt)
    {
        if (!IsActiveAndEnabled || _nav == null) return;
        var placed = Transform.Position;
        // moved by nothing but this agent since it last stepped, the object is still on the span it walked onto
        if (_span < 0 || (placed != _placedAt && !OnSpan())) Locate();
        else _placedAt = placed;
        var pos = placed - new Vector3(0, _baseOffset, 0);
        var start = pos;
        int span = _span;
        _walkedFree = false;
        _walked = false;
        if (_rest > 0 && Vector3.DistanceSquared(_destination, _restDestination) > RestBreak * RestBreak) { _rest = 0; _restNext = RestFirst; }
        if (!HasPath || _isStopped)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0;
            _heldUp = false;
            _rest = 0;
        }
        else if (_rest > 0 && (_rest = MathF.Max(0, _rest - dt)) > 0)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0;
        }
        else if (_version == _nav.Version || StillClear() || Replan())
            FollowPath(dt, ref span, ref pos);
        if (!_isStopped && _updatePosition && span >= 0 && _slot >= 0)
        {
            var push = _nav.Separation(this, dt);
            if (push != Vector3.Zero) Push(ref span, ref pos, push);
        }
        if (!_walkedFree && pos != start && Transform.Position == placed)
        {
            // only pushed, or walking where others are in the way, by less than a centimetre: a crowd pressing
            // together settles instead of shoving to and fro by millimetres every step
            float dx = pos.X - start.X, dz = pos.Z - start.Z;
            if (dx * dx + dz * dz < CrowdStill * CrowdStill) { pos = start; span = _span; }
        }
        WatchStall(dt, pos);
        if (pos == start) { _velocity = Vector3.Zero; return; }
        if (_updatePosition) Transform.Position = _placedAt = pos + new Vector3(0, _baseOffset, 0);
        _span = span;
        _velocity = (pos - start) / dt;
    }

    /// <summary>After the step: an agent that has walked a while and got nowhere stands for a rest.</summary>
    private void WatchStall(float dt, Vector3 pos)
    {
        if (!_walked) { _stallTime = 0; _stallFrom = pos; return; }
        _stallTime += dt;
        if (_stallTime < StallWindow) return;
        float dx = pos.X - _stallFrom.X, dz = pos.Z - _stallFrom.Z, need = StallShare * _speed * _stallTime;
        if (dx * dx + dz * dz < need * need)
        {
            _rest = _restNext;
            _restNext = MathF.Min(_restNext * 2, RestMost);
            _restDestination = _destination;
        }
        else _restNext = RestFirst;
        _stallTime = 0;
        _stallFrom = pos;
    }

    private void FollowPath(float dt, ref int span, ref Vector3 pos)
    {
        float remaining = Remaining(pos);
        _heldUp = false;
        if (remaining <= Math.Max(_stoppingDistance, 1e-3f))
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0;
            return;
        }
        // speed: accelerate towards the set speed, brake towards the end
        float target = _speed;
        if (_autoBraking && _acceleration > 0)
            target = MathF.Min(target, MathF.Sqrt(2 * _acceleration * MathF.Max(remaining - _stoppingDistance, 0)));
        _currentSpeed = Mathx.MoveTowards(_currentSpeed, target, (_acceleration > 0 ? _acceleration : float.PositiveInfinity) * dt);
        float budget = MathF.Min(_currentSpeed * dt, remaining - _stoppingDistance);

        _walked = true;
        var start = pos;
        bool blocked = false;
        while (budget > 1e-6f && KeepCorner())
        {
            var c = _cornerPos;
            var flat = new Vector3(c.X - pos.X, 0, c.Z - pos.Z);
            float dist = flat.Length();
            float move = MathF.Min(budget, dist);
            var next = dist > 1e-6f ? pos + flat / dist * move : new Vector3(c.X, pos.Y, c.Z);
            if (pos == start && _slot >= 0)
            {
                // others in the way: walk only the part of the step that does not run into them
                var step = next - pos;
                var free = _nav!.Unblocked(this, step);
                if (Vector3.DistanceSquared(free, step) > 1e-12f)
                {
                    // barely any way forward left, and those in the way have arrived where this one goes: stop here too
                    if (Vector3.Dot(free, step) < 0.3f * step.LengthSquared() && _nav.HeldUp(this))
                    {
                        _heldUp = true;
                        _walked = false;
                        _velocity = Vector3.Zero;
                        _currentSpeed = 0;
                        return;
                    }
                    if (!Advance(ref span, ref pos, pos + free)) blocked = true;
                    _walkedFree = false;
                    break;
                }
            }
            if (!Advance(ref span, ref pos, next)) { blocked = true; break; }
            _walkedFree = true;
            budget -= move;
            if (move >= dist - 1e-5f) _corner++;
        }
        // pushed aside by others, the straight line to the next corner can clip a wall: plan again from here
        if (_stuckWait > 0) _stuckWait--;
        else if (blocked && span >= 0)
        {
            _stuckWait = 15;
            if (_updatePosition) Transform.Position = _placedAt = pos + new Vector3(0, _baseOffset, 0);
            Replan();
        }
        var heading = new Vector3(pos.X - start.X, 0, pos.Z - start.Z);
        float h2 = heading.X * heading.X + heading.Z * heading.Z;
        if (_updateRotation && h2 > 1e-10f)
        {
            var now = Transform.Rotation;
            float h = MathF.Sqrt(h2), hx = heading.X / h, hz = heading.Z / h;
            // still heading the way it was found turned to, about to a hundred-thousandth of a radian, and not
            // turned by anything else since: no turn to work out
            if (now == _facingRotation && hx * _facing.X + hz * _facing.Y > 0 && MathF.Abs(hx * _facing.Y - hz * _facing.X) < 1e-5f) return;
            var want = Mathx.LookRotation(heading, Vector3.UnitY);
            var next = _angularSpeed > 0 ? Mathx.RotateTowards(now, want, _angularSpeed * dt) : now;
            // walking straight on, the wanted turn differs only in rounding: a set would mark the whole body moved
            bool turned = MathF.Abs(Quaternion.Dot(now, next)) < 0.9999999f;
            if (turned) Transform.Rotation = next;
            // the turn is done when what it came to is (about) what was wanted
            var at = turned ? Transform.Rotation : now;
            if (MathF.Abs(Quaternion.Dot(at, want)) >= 0.9999999f) { _facing = new Vector2(hx, hz); _facingRotation = at; }
            else _facing = Vector2.Zero;
        }
    }

    /// <summary>
    /// Obstacles carved or uncarved somewhere: the path is kept when the change lies outside the box round what
    /// is left of it, or what is left is still walkable (a line check per leg, no search), so a rolling barrel
    /// makes only the agents whose way it crosses plan again.
    /// </summary>
    private bool StillClear()
    {
        var nav = _nav!;
        if (_span < 0 || !nav.Walkable(_span)) return false;
        var from = FloorPosition();
        // most changes are far off: nothing to check when none touched the box round what is left of the path
        nav.CellXZ(from, out int x0, out int z0);
        int x1 = x0, z1 = z0;
        for (int i = _corner; i < _path.Corners.Count; i++)
        {
            nav.CellXZ(_path.Corners[i], out int cx, out int cz);
            x0 = Math.Min(x0, cx); x1 = Math.Max(x1, cx); z0 = Math.Min(z0, cz); z1 = Math.Max(z1, cz);
        }
        if (nav.UntouchedSince(_version, x0, x1, z0, z1)) { _version = nav.Version; return true; }
        int span = _span;
        for (int i = _corner; i < _path.Corners.Count; i++)
        {
            var to = _path.Corners[i];
            if (!nav.Line(span, from, to, out _)) return false;
            span = nav.SpanAt(to, nav.Settings.MaxClimb + 0.1f);
            if (span < 0) return false;
            from = to;
        }
        _version = nav.Version;
        return true;
    }

    /// <summary>Moves by <paramref name="push"/> over walkable spans; blocked, it slides along whichever axis is free.</summary>
    private void Push(ref int span, ref Vector3 pos, Vector3 push)
    {
        int s = span; var p = pos;
        if (Advance(ref s, ref p, pos + push)) { span = s; pos = p; return; }
        s = span; p = pos;
        if (push.X != 0 && Advance(ref s, ref p, pos + new Vector3(push.X, 0, 0))) { span = s; pos = p; return; }
        s = span; p = pos;
        if (push.Z != 0 && Advance(ref s, ref p, pos + new Vector3(0, 0, push.Z))) { span = s; pos = p; }
    }

    private bool OnSpan()
    {
        var p = FloorPosition();
        return _nav!.Step(_span, p.X, p.Z) == _span;
    }

    /// <summary>Moves to <paramref name="next"/> cell by cell over walkable spans; stops at the first one it may not enter.</summary>
    private bool Advance(ref int span, ref Vector3 pos, Vector3 next)
    {
        var nav = _nav!;
        if (span < 0)
        {
            // off the grid (warped or spawned outside it): walk straight, then look for the floor again
            pos = next;
            span = nav.SpanAt(pos, nav.Settings.MaxClimb + 0.1f);
            return true;
        }
        float cs = nav.CellSize;
        var from = pos;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, next) / (cs * 0.5f)));
        // the cell and floor height of the span stood on, kept by the agent: most steps stay in one grid cell
        // and then read nothing of the grid's (large) tables
        if (_keptSpan != span) { _keptSpan = span; _keptCell = nav.SpanCell(span); _keptY = nav.SpanY(span); }
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector3.Lerp(from, next, (float)i / steps);
            int s = nav.Step(span, _keptCell, p.X, p.Z);
            if (s < 0)
            {
                // cells two apart diagonally at one sample: go through an orthogonal neighbour
                s = nav.Step(span, p.X, pos.Z) is var sx && sx >= 0 ? nav.Step(sx, p.X, p.Z) : -1;
                if (s < 0) s = nav.Step(span, pos.X, p.Z) is var sz && sz >= 0 ? nav.Step(sz, p.X, p.Z) : -1;
            }
            if (s < 0 || (s != span && !nav.Passable(s) && nav.Passable(span))) return false;
            if (s != span) { _keptSpan = s; _keptCell = nav.SpanCell(s); _keptY = nav.SpanY(s); }
            span = s;
            pos = new Vector3(p.X, _keptY, p.Z);
        }
        return true;
    }
}
