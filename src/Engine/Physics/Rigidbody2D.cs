using System.Numerics;

namespace TileRunner.Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity every physics step.</summary>
    Dynamic = 0,
    /// <summary>Pinned: only its transform moves it; the velocity is kept but not applied.</summary>
    Kinematic = 1,
}

/// <summary>
/// Makes the colliders on its object (and the objects below it) a moving body. Each physics step a dynamic body
/// moves by velocity × step; there is no gravity, drag or collision response. Only pairs that involve a body are
/// tested for contacts.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private bool _warnedBadVelocity;

    /// <summary>World units per second.</summary>
    public Vector2 velocity;

    public RigidbodyType2D bodyType { get; set; }

    /// <summary>Drawn between its last two physics states (see <see cref="Transform.interpolate"/>); on unless a template says otherwise.</summary>
    public bool interpolation = true;

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World position (x, y) of the body's object.</summary>
    public Vector2 position
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
    }

    internal bool Detaching;
    private PhysicsWorld? _world;

    protected internal override void OnAttached()
    {
        _world = gameObject.Scene?.Physics;
        _world?.AddBody(this);
        if (interpolation) transform.interpolate = true;
    }

    protected internal override void OnDetached()
    {
        Detaching = true;
        _world?.RemoveBody(this);
        _world = null;
    }

    /// <summary>One step of motion; false (with one log line until it is fixed) for a velocity that is not a number.</summary>
    internal void Advance(float dt)
    {
        var v = velocity;
        if (v.X == 0f && v.Y == 0f) return;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            if (!_warnedBadVelocity)
            {
                _warnedBadVelocity = true;
                Log.Warning($"Rigidbody2D on \"{gameObject.name}\": velocity {v} is not a finite number; the body stays where it is");
            }
            return;
        }
        _warnedBadVelocity = false;
        var t = transform;
        var p = t.position;
        t.position = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
    }
}
