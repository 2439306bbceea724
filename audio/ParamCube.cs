// A cube that follows one buffered band of AudioVisable: its height is the band × scaleMultiplier +
// startScale and its material glows with the band as grey level ("_EmissionColor"). The material is the
// object's own, taken at start; an object without one of its own only scales. A band with no number leaves
// the cube as it was.
using Engine;

namespace Vellumark
{
    public class ParamCube : GameBehaviour
    {
        public int band;
        public float startScale;
        public float scaleMultiplier;
        /// <summary>The object's own material, taken at start; its "_EmissionColor" follows the band.</summary>
        public Material material;

        protected override void Start()
        {
            material = VisualizerGraphics.MaterialOf(gameObject);
            if (band < 0 || band >= AudioVisable.Bands)
            {
                Util.LogError($"ParamCube '{name}': band {band} is outside 0 to {AudioVisable.Bands - 1}");
                enabled = false;
            }
        }

        protected override void Update()
        {
            float v = AudioVisable._audioBandBuffer[band];
            if (float.IsNaN(v)) return;
            var s = transform.localScale;
            transform.localScale = new Vector3(s.x, v * scaleMultiplier + startScale, s.z);
            if (material != null) material.SetColor(VisualizerGraphics.EmissionColorProperty, new Color(v, v, v, 1f));
        }
    }
}
