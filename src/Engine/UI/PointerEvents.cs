using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// What a pointer handler is told. Screen positions are window pixels with the origin at the bottom left (as
/// <see cref="Input.pointerPosition"/>); canvas positions are canvas units on the 720×1280 reference area.
/// The event system hands the same instance to every handler of a press: read it during the call, don't keep it.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 canvasPosition => Canvas.ScreenToCanvasPoint(position);
    /// <summary>Movement since the previous event of this press, in pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 canvasDelta
    {
        get
        {
            var s = Canvas.ScaleFor(Screen.width, Screen.height);
            return s > 0 ? delta / s : Vector2.Zero;
        }
    }
    /// <summary>Where the pointer went down, in pixels.</summary>
    public Vector2 pressPosition { get; internal set; }
    public Vector2 pressCanvasPosition => Canvas.ScreenToCanvasPoint(pressPosition);
    /// <summary>The raycast target under the pointer when it went down (or at release, for the release's events).</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    /// <summary>The object that took the press (pointer down, up and click).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object that takes the drag, if any.</summary>
    public GameObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }

    internal void Begin(Vector2 at)
    {
        position = pressPosition = at;
        delta = Vector2.Zero;
        pointerCurrentRaycast = pointerPress = pointerDrag = null;
        dragging = false;
    }
}

/// <summary>The pointer went down on this object (or a child that has no handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The pointer that went down on this object was released (anywhere), or a drag took over the press.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>The pointer went down and came up on this object without dragging in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>The pointer went down over this object, which may get a drag: a scroll view stops gliding here.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

/// <summary>The pointer moved past the drag threshold since it went down over this object.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>The dragging pointer moved.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>The dragging pointer was released.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
