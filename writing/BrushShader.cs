// The ink look of the stroke painter: the brush shader and a soft round stamp image, both made in code.
// Contract of the shader (the painter's brush material sets these): "_BrushTex" the stamp image, "_Color"
// its tint, "_Size" its scale and "_UV" (u, v, 0, 0) its centre in canvas texture coordinates. A stamp
// covers (stamp width × _Size, stamp height × _Size) / 1024 of the canvas in texture coordinates, that is
// width × _Size texels of a 1024 canvas, and is laid over what the canvas holds (straight-alpha "over").
// The GLSL program and the CPU program say the same; the painter itself composites only the stamp's
// footprint on the CPU (StrokePainter), so the canvas is never copied onto itself on the GPU.
using System;
using Engine;

namespace CharacterDraw
{
    public static class BrushShader
    {
        public const string Name = "CharacterDraw/Brush";
        /// <summary>The canvas side (texels) at which one stamp texel scaled by _Size is one canvas texel.</summary>
        public const float DesignSize = StrokeGeometry.DefaultSize;

        const string Glsl = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _BrushTex;
uniform vec4 _Color;
uniform float _Size;
uniform vec4 _UV;
out vec4 finalColor;
void main()
{
    vec4 canvas = texture(texture0, fragTexCoord);
    vec2 extent = vec2(textureSize(_BrushTex, 0)) * _Size / 1024.0;
    vec2 st = (fragTexCoord - _UV.xy) / extent + 0.5;
    if (st.x < 0.0 || st.x > 1.0 || st.y < 0.0 || st.y > 1.0) { finalColor = canvas; return; }
    vec4 s = texture(_BrushTex, st) * _Color;
    float a = s.a + canvas.a * (1.0 - s.a);
    vec3 rgb = a > 0.0 ? (s.rgb * s.a + canvas.rgb * canvas.a * (1.0 - s.a)) / a : vec3(0.0);
    finalColor = vec4(rgb, a);
}";

        /// <summary>The brush shader (made once, then found by name).</summary>
        public static Shader Get()
        {
            var s = s_shader;
            if (s != null && !s.IsDestroyed) return s;
            return s_shader = Shader.Create(Name, Glsl, Cpu);
        }

        static Shader s_shader;

        static Color Cpu(ShaderContext ctx)
        {
            Color canvas = ctx.SampleMain();
            var m = ctx.material;
            var tex = m?.GetTexture("_BrushTex");
            if (tex == null) return canvas;
            float size = m.GetFloat("_Size");
            Vector4 c = m.GetVector("_UV");
            float ex = tex.width * size / DesignSize, ey = tex.height * size / DesignSize;
            if (!(ex > 0) || !(ey > 0)) return canvas;
            float sx = (ctx.uv.x - c.x) / ex + 0.5f, sy = (ctx.uv.y - c.y) / ey + 0.5f;
            if (sx < 0 || sx > 1 || sy < 0 || sy > 1) return canvas;
            Color s = tex.Sample(sx, sy) * m.GetColor("_Color");
            return Over(s, canvas);
        }

        internal static Color Over(Color s, Color d)
        {
            float a = s.a + d.a * (1 - s.a);
            if (a <= 0) return new Color(0, 0, 0, 0);
            return new Color((s.r * s.a + d.r * d.a * (1 - s.a)) / a, (s.g * s.a + d.g * d.a * (1 - s.a)) / a, (s.b * s.a + d.b * d.a * (1 - s.a)) / a, a);
        }

        /// <summary>A white disc of <paramref name="size"/> texels whose alpha falls off softly towards the rim.</summary>
        public static Texture2D MakeSoftBrush(int size = 32, float hardness = 0.75f)
        {
            if (size < 2) throw new ArgumentOutOfRangeException(nameof(size), "a brush image needs at least 2 texels");
            var t = new Texture2D(size, size) { name = "soft brush" };
            float r = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - r, dy = y + 0.5f - r;
                    float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                    float a = d <= hardness ? 1f : d >= 1 ? 0f : 1f - (d - hardness) / (1 - hardness);
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
                }
            t.Apply();
            return t;
        }

        /// <summary>A clear texture of <paramref name="size"/> texels: the painter's clearing image.</summary>
        public static Texture2D MakeClear(int size = 4) => new(size, size) { name = "clear" };
    }
}
