using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Sits on the game camera and eases it after the running avatar in the x-y plane, one step per physics step.
/// It only sets the camera's position (and, at creation, the cull distance of layer 10); turning and zoom
/// belong to the rotation and colour cameras.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>Layer whose objects the camera culls beyond <see cref="NearLayerCullDistance"/>.</summary>
    public const int NearLayer = 10;
    public const float NearLayerCullDistance = 15f;

    [ThreadStatic] public static FollowCamera? _instance;

    /// <summary>Follow speed of the last step: distance to the target times <see cref="smoothing"/>.</summary>
    public float interpVelocity;
    public float minDistance;
    public float followDistance;
    /// <summary>Added to the eased follow point (a zero z keeps the camera's depth).</summary>
    public Vector3 offset;
    /// <summary>The eased follow point of the last step.</summary>
    public Vector3 targetPos;
    /// <summary>Follow gain; some colour themes set it to 18 or 14.</summary>
    public float smoothing;
    /// <summary>When set, the camera jumps to the follow point every step instead of blending; never cleared.</summary>
    public bool isDead;
    public bool isFollow;
    public Transform? target;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
        isFollow = false;
        // It moves on the physics step: drawn between steps, so the view glides at any display rate.
        transform.interpolate = true;
        var cam = GetComponent<Camera>();
        if (cam != null)
        {
            var distances = new float[32];
            distances[NearLayer] = NearLayerCullDistance;
            cam.layerCullDistances = distances;
        }
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Takes the object tagged "Player" as the target unless the current target is still alive.</summary>
    public void setup()
    {
        if (Live(target)) return;
        target = GameObject.FindWithTag("Player")?.transform;
    }

    public void ScreenScale()
    {
    }

    protected override void OnPhysicsStep()
    {
        if (!isFollow || !Live(target)) return;
        var t = target!.position;
        var c = transform.position;
        var d = new Vector3(t.X - c.X, t.Y - c.Y, 0f);
        var length = d.Length();
        interpVelocity = length * smoothing;
        var dir = length > 0f ? d / length : Vector3.Zero;
        targetPos = c + dir * (interpVelocity * Time.deltaTime);
        transform.position = isDead ? targetPos + offset : c + 0.25f * (targetPos + offset - c);
    }
}
