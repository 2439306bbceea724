// Clipping of a UI subtree to a rectangle. Mask clips its children to its own rectangle and may hide its own
// graphic (showMaskGraphic); RectMask2D clips children and draws nothing itself. The clip is done on the CPU on
// the triangles in world space against the rectangle's four world corners, so a rotated (or scaled) mask
// clips exactly; masks nest (a child inside two masks keeps what lies inside both). Pointer hits outside a
// mask's rectangle do not reach the graphics it clips.
namespace Engine
{
    public class Mask : GameBehaviour
    {
        public bool showMaskGraphic { get; set; } = true;
        public RectTransform rectTransform => gameObject.ToRectTransform();
        public Graphic graphic => GetComponent<Graphic>();

        public virtual bool MaskEnabled() => isActiveAndEnabled;

        protected override void OnEnable() { graphic?.SetMaterialDirty(); }
        protected override void OnDisable() { graphic?.SetMaterialDirty(); }

        public bool IsRaycastLocationValid(Vector2 sp, Camera eventCamera) =>
            !MaskEnabled() || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }

    /// <summary>A mask that clips its children to its rectangle and draws no graphic of its own.</summary>
    public sealed class RectMask2D : Mask
    {
        public RectMask2D() { showMaskGraphic = false; }
    }
}
