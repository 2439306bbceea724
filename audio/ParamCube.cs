// A cube that follows one buffered band of AudioVisable: its height is the band × scaleMultiplier +
// startScale and its material glows with the band as grey level. A band with no number leaves it as it was.
using Engine;

namespace Vellumark
{
    public class ParamCube : GameBehaviour
    {
        public int band;
        public float startScale;
        public float scaleMultiplier;
        /// <summary>The emission colour last set (its material's "_EmissionColor").</summary>
        public Color emissionColor;

        protected internal override void Start()
        {
            if (band < 0 || band >= AudioVisable.Bands)
            {
                Util.LogError($"ParamCube '{name}': band {band} is outside 0 to {AudioVisable.Bands - 1}");
                enabled = false;
            }
        }

        protected internal override void Update()
        {
            float v = AudioVisable._audioBandBuffer[band];
            if (float.IsNaN(v)) return;
            var s = transform.localScale;
            transform.localScale = new Vector3(s.x, v * scaleMultiplier + startScale, s.z);
            emissionColor = new Color(v, v, v, 1f);
            VisualizerGraphics.SetEmissionColor(gameObject, emissionColor);
        }
    }
}
