// The shader of the extended button's effect material ("UI/Button", source render/shaders/button.fs): one
// material gives both the pressed look and the greyed look, told apart by the float property "_Greyed".
// The CPU program below means the same for copies and headless reads.
using System;

namespace Engine
{
    public static class ButtonShader
    {
        public const string Name = "UI/Button";

        static Shader s_shader;

        /// <summary>The button shader, made on first use.</summary>
        public static Shader shader => Object.IsAlive(s_shader) ? s_shader : s_shader = Shader.Create(Name, Shader.ReadResource("button.fs"), Cpu);

        static Color Cpu(ShaderContext ctx)
        {
            Color c = ctx.SampleMain() * ctx.vertexColor * (ctx.material?.GetColor("_Color") ?? Color.white);
            var m = ctx.material;
            Color o;
            if ((m?.GetFloatOr("_Greyed", 0f) ?? 0f) > 0.5f)
            {
                float ds = m.GetFloatOr("_DisabledSaturation", 1f), db = m.GetFloatOr("_DisabledBrightness", 1f);
                float grey = c.r * 0.299f + c.g * 0.587f + c.b * 0.114f;
                o = new Color((grey + (c.r - grey) * ds) * db, (grey + (c.g - grey) * ds) * db, (grey + (c.b - grey) * ds) * db, c.a);
            }
            else
            {
                float k = m?.GetFloatOr("_PressBrightness", 1f) ?? 1f;
                o = new Color(c.r * k, c.g * k, c.b * k, c.a);
            }
            return new Color(Math.Clamp(o.r, 0, 1), Math.Clamp(o.g, 0, 1), Math.Clamp(o.b, 0, 1), o.a);
        }
    }
}
