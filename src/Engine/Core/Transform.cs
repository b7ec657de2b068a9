using System.Numerics;

namespace TileRunner.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are computed by walking
/// up the parent chain (scenes are shallow), so nothing is cached that could go stale.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    public Transform? parent => _parent;
    public int childCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform root => _parent == null ? this : _parent.root;

    private bool _interpolate;
    // The world pose before and after the last physics step that ran: what the steps moved is drawn between them.
    private Vector3 _stepFrom, _stepMove;
    private float _stepTurn;
    // The turn is worked out from the two rotations only when a drawn pose asks for it: an angle costs an arc
    // tangent, and a game played without a window never asks.
    private Quaternion _stepFromRotation, _stepToRotation;
    private bool _turnToWorkOut;
    private bool _stepBegun;

    /// <summary>
    /// Drawn between the last two physics states: set on what physics steps move (bodies, the follow camera), so
    /// it glides at any display rate. Only drawing reads the in-between pose; the simulation sees the real one.
    /// </summary>
    public bool interpolate
    {
        get => _interpolate;
        set
        {
            if (_interpolate == value) return;
            _interpolate = value;
            _stepMove = Vector3.Zero;
            _stepTurn = 0;
            _turnToWorkOut = false;
            var scene = gameObject?.Scene;
            if (scene == null) return;
            if (value) scene.Interpolated.Add(this);
            else scene.Interpolated.Remove(this);
        }
    }

    // Components of this object and every one below it that want transform changes: a change to a part of the tree
    // without any (a backdrop, a spinning prop, the runner's look-ahead points) tells nobody, so it goes no further.
    private int _listeners;
    // In the parent's list of children (a removed object keeps its parent for what it still reads, but no longer counts there).
    private bool _inParent;

    internal void AddListeners(int n)
    {
        for (var t = this; t != null; t = t._inParent ? t._parent : null) t._listeners += n;
    }

    /// <summary>A removed object leaves its parent's children; it still names the parent it had.</summary>
    internal void LeaveParent()
    {
        if (_parent == null || !_inParent) return;
        _parent.ChildList.Remove(this);
        _inParent = false;
        if (_listeners != 0) _parent.AddListeners(-_listeners);
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; Changed(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); Changed(); }
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set { _localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value); Changed(); }
    }

    /// <summary>Product of the scales up the chain (exact for the axis-aligned scales a 2D scene uses).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    /// <summary>World Euler angles in degrees; in a 2D scene only z is set, in 0..360.</summary>
    public Vector3 eulerAngles
    {
        get => new(0, 0, Mathx.EulerZ(rotation));
        set => rotation = Mathx.RotationZ(value.Z);
    }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, Mathx.EulerZ(_localRotation));
        set => localRotation = Mathx.RotationZ(value.Z);
    }

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        var r = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X == 0 ? 0 : r.X / _localScale.X,
            _localScale.Y == 0 ? 0 : r.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : r.Z / _localScale.Z);
    }

    /// <summary>A direction in local axes turned into world axes (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Turns about the local z axis by the given degrees.</summary>
    public void RotateZ(float degrees) => localRotation = Quaternion.Normalize(_localRotation * Mathx.RotationZ(degrees));

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform can't be parented under itself");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var wasActive = gameObject.activeInHierarchy;
        if (_parent != null && _inParent)
        {
            _parent.ChildList.Remove(this);
            if (_listeners != 0) _parent.AddListeners(-_listeners);
        }
        _parent = newParent;
        _inParent = newParent != null;
        if (newParent != null)
        {
            newParent.ChildList.Add(this);
            if (_listeners != 0) newParent.AddListeners(_listeners);
        }
        gameObject.Scene?.OnParentChanged(gameObject);
        if (worldPositionStays)
        {
            _localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
            _localRotation = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z);
        }
        Changed();
        if (wasActive != gameObject.activeInHierarchy) gameObject.HierarchyActiveChanged();
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in current.ChildList)
            {
                if (c.IsAlive && part.SequenceEqual(c.gameObject.name))
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform t)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == t) return true;
        return false;
    }

    protected internal override void OnAttached()
    {
        _stepMove = Vector3.Zero;
        _stepTurn = 0;
        _turnToWorkOut = false;
        _stepBegun = false;
        if (_interpolate) gameObject.Scene?.Interpolated.Add(this);
    }

    protected internal override void OnDetached()
    {
        if (_interpolate) gameObject.Scene?.Interpolated.Remove(this);
    }

    /// <summary>No step to draw between: drawn where it is.</summary>
    internal void ForgetStep()
    {
        _stepMove = Vector3.Zero;
        _stepTurn = 0;
        _turnToWorkOut = false;
        _stepBegun = false;
    }

    internal void BeginStep()
    {
        _stepFrom = position;
        _stepFromRotation = rotation;
        _stepBegun = true;
    }

    /// <summary>A jump farther than <paramref name="snapDistance"/> in one step is a teleport: drawn at once, not swept.</summary>
    internal void EndStep(float snapDistance)
    {
        // Joined during this step: nothing to sweep from yet.
        if (!_stepBegun) return;
        _stepBegun = false;
        _stepMove = position - _stepFrom;
        _stepTurn = 0;
        _turnToWorkOut = false;
        if (_stepMove.LengthSquared() > snapDistance * snapDistance)
        {
            _stepMove = Vector3.Zero;
            return;
        }
        _stepToRotation = rotation;
        _turnToWorkOut = _stepToRotation != _stepFromRotation;
    }

    /// <summary>Degrees the last physics step turned this object, in -180..180.</summary>
    private float StepTurn
    {
        get
        {
            if (!_turnToWorkOut) return _stepTurn;
            _turnToWorkOut = false;
            var turn = Mathx.EulerZ(_stepToRotation) - Mathx.EulerZ(_stepFromRotation);
            if (turn > 180f) turn -= 360f;
            else if (turn < -180f) turn += 360f;
            return _stepTurn = turn;
        }
    }

    /// <summary>
    /// The world position and z angle (degrees) as drawn this frame: this object's pose, with the part of the last
    /// physics step's motion that the frame's time has not reached yet taken back, for itself and every
    /// interpolated ancestor.
    /// </summary>
    public void GetDrawnPose(out Vector3 drawnPosition, out float drawnAngle)
    {
        drawnPosition = position;
        drawnAngle = Mathx.EulerZ(rotation);
        var back = 1f - Time.stepFraction;
        if (back <= 0f) return;
        for (var t = this; t != null; t = t._parent)
        {
            if (!t._interpolate) continue;
            var stepTurn = t.StepTurn;
            if (stepTurn == 0f && t._stepMove == Vector3.Zero) continue;
            var pivot = t == this ? drawnPosition : t.position;
            var offset = drawnPosition - pivot;
            if (stepTurn != 0f)
            {
                var turn = -back * stepTurn;
                var (sin, cos) = MathF.SinCos(turn * Mathx.Deg2Rad);
                offset = new Vector3(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos, offset.Z);
                drawnAngle += turn;
            }
            drawnPosition = pivot - back * t._stepMove + offset;
        }
        if (drawnAngle < 0f) drawnAngle += 360f;
        else if (drawnAngle >= 360f) drawnAngle -= 360f;
    }

    private void Changed()
    {
        if (_listeners == 0) return;
        var components = gameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i].WantsTransformChanges) components[i].OnTransformChanged();
        for (var i = 0; i < ChildList.Count; i++)
            if (ChildList[i]._listeners != 0) ChildList[i].Changed();
    }
}
