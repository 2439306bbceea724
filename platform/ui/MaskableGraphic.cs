// Base of the graphics that masks clip (Image, RawImage, Text, and custom graphics that build their own mesh
// in OnPopulateMesh). Clipping itself is done by the canvas on every graphic below a mask; `maskable` is kept
// for code that reads it.
namespace Engine
{
    public abstract class MaskableGraphic : Graphic
    {
    }
}
