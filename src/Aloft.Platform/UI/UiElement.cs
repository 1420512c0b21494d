using System.Numerics;

namespace Aloft.Platform.UI;

/// <summary>
/// A rectangle of the user interface placed relative to its parent element (or the canvas) by anchors:
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent rectangle (0,0 its
/// top-left, 1,1 its bottom-right). With equal anchors the element keeps its <see cref="SizeDelta"/>
/// and sits at <see cref="AnchoredPosition"/> from the anchor point; with spread anchors it stretches
/// with the parent, <see cref="SizeDelta"/> being the size beyond the anchor span. Units are canvas
/// units (reference pixels), y down. The element's <see cref="Rotation"/> turns it about its
/// <see cref="Pivot"/>; it is the local rotation of the object's transform about the screen normal.
/// Hidden elements (object inactive) are neither drawn nor hit.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The element's own reference point as a fraction of its rectangle (0.5, 0.5 the centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pivot position relative to the anchor reference point, canvas units, y down.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the span of the anchors, canvas units (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 30);

    /// <summary>Tint of the element.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers can hit this element (labels and decorations usually not).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Rotation in degrees about the screen normal, counter-clockwise as seen (the transform's local z angle).</summary>
    public float Rotation
    {
        get => Transform.LocalEulerAngles.Z;
        set => Transform.LocalEulerAngles = new Vector3(0, 0, value);
    }

    /// <summary>A pointer went down on this element.</summary>
    public event Action<PointerEvent>? PointerDown;

    /// <summary>A pointer that went down on this element came up (wherever it is now).</summary>
    public event Action<PointerEvent>? PointerUp;

    /// <summary>A pointer that went down on this element moved (on-screen sticks follow it).</summary>
    public event Action<PointerEvent>? PointerDrag;

    /// <summary>Sets anchors and offsets so the element fills its parent with the given margins (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>Places a fixed-size element with anchor and pivot at the same fraction of parent and element (e.g. (1, 0) for the top-right corner).</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>The canvas this element belongs to (nearest ancestor canvas), or null.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The parent element, or null when the parent is the canvas.</summary>
    public UiElement? ParentElement
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() != null) return null;
                var e = t.GameObject.GetComponent<UiElement>();
                if (e != null) return e;
            }
            return null;
        }
    }

    /// <summary>Where the element lies on a screen of <paramref name="screen"/> pixels.</summary>
    public UiRect GetScreenRect(Vector2 screen)
    {
        var canvas = Canvas;
        float scale = canvas?.ScaleFor(screen) ?? 1f;
        var parent = ParentElement;
        UiRect p = parent != null ? parent.GetScreenRect(screen) : new UiRect(Vector2.Zero, screen, Matrix3x2.Identity, scale);
        return LayoutIn(p, scale);
    }

    /// <summary>The element's rectangle inside a parent rectangle (pure layout, no scene lookups).</summary>
    public UiRect LayoutIn(UiRect parent, float scale)
    {
        var aMin = parent.Lerp(AnchorMin);
        var aMax = parent.Lerp(AnchorMax);
        var size = aMax - aMin + SizeDelta * scale;
        size = Vector2.Max(size, Vector2.Zero);
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition * scale;
        var min = pivotPos - size * Pivot;
        var m = parent.ToScreen;
        float deg = Rotation;
        if (deg != 0f)
        {
            // A positive angle turns counter-clockwise as seen; with y down that is a negative angle in
            // the matrix convention, where +angle turns x toward +y.
            m = Matrix3x2.CreateRotation(-deg * VMath.Deg2Rad, pivotPos) * m;
        }
        return new UiRect(min, size, m, scale);
    }

    internal void RaisePointerDown(PointerEvent e) => PointerDown?.Invoke(e);
    internal void RaisePointerUp(PointerEvent e) => PointerUp?.Invoke(e);
    internal void RaisePointerDrag(PointerEvent e) => PointerDrag?.Invoke(e);

    /// <summary>Handles a pointer that went down on this element (after the <see cref="PointerDown"/> event).</summary>
    internal virtual void OnPress(PointerEvent e, UiRect rect) { }

    /// <summary>A pressed pointer moved.</summary>
    internal virtual void OnDrag(PointerEvent e, UiRect rect) { }

    /// <summary>A press ended over the element: a click.</summary>
    internal virtual void OnClick(PointerEvent e, UiRect rect) { }

    /// <summary>An extra area this element answers to beyond its rectangle (an open drop-down list).</summary>
    internal virtual bool HitsOverlay(Vector2 screen, Vector2 screenSize) => false;
}
