// A shader: a small GLSL fragment program (GLSL 330, the inputs fragTexCoord and fragColor, the samplers
// texture0 for "_MainTex" and one uniform per material property of the same name) that draws UI meshes on
// screen, plus an optional CPU program with the same meaning that full-texture copies (Graphics.Blit) and
// headless code run. The app's own shaders ship inside the engine as resources under render/shaders/ and are
// found by name with Shader.Find; content may add more with Shader.Create.
using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;

namespace Engine
{
    /// <summary>What a CPU shader program sees for one texel or fragment.</summary>
    public struct ShaderContext
    {
        public Vector2 uv;
        public Color vertexColor;
        public Material material;
        public Texture mainTexture;

        public Color SampleMain(Vector2 at) => mainTexture == null ? Color.white : mainTexture.Sample(at.x, at.y);
        public Color SampleMain() => SampleMain(uv);

        /// <summary>Samples the material's texture property <paramref name="property"/> (white when unset).</summary>
        public Color Sample(string property, Vector2 at)
        {
            var t = material?.GetTexture(property);
            return t == null ? Color.white : t.Sample(at.x, at.y);
        }
    }

    public sealed class Shader : Object
    {
        static readonly Dictionary<string, Shader> s_byName = new();

        /// <summary>GLSL 330 fragment source; null draws with the engine's default program.</summary>
        public string fragmentSource { get; }
        /// <summary>GLSL 330 vertex source; null uses the default vertex stage.</summary>
        public string vertexSource { get; }
        /// <summary>The same program for the CPU (Graphics.Blit, headless rendering); null: texture × _Color.</summary>
        public Func<ShaderContext, Color> cpuProgram { get; set; }

        public bool isSupported => true;

        internal GpuShader _gpu;

        Shader(string name, string vertex, string fragment, Func<ShaderContext, Color> cpu)
        {
            this.name = name; vertexSource = vertex; fragmentSource = fragment; cpuProgram = cpu;
        }

        internal static readonly Func<ShaderContext, Color> DefaultCpuProgram = ctx =>
            ctx.SampleMain() * ctx.vertexColor * (ctx.material?.GetColor("_Color") ?? Color.white);

        /// <summary>Makes (or replaces) the shader of that name.</summary>
        public static Shader Create(string name, string fragmentSource, Func<ShaderContext, Color> cpuProgram = null, string vertexSource = null)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader needs a name");
            var s = new Shader(name, vertexSource, fragmentSource, cpuProgram);
            s_byName[name] = s;
            return s;
        }

        /// <summary>The shader of that name, or null (with a warning) when none ships or was created.</summary>
        public static Shader Find(string name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            EnsureBuiltIns();
            if (s_byName.TryGetValue(name, out var s)) return s;
            Debug.LogWarning($"Shader.Find: no shader named '{name}'");
            return null;
        }

        static bool s_builtIns;

        static void EnsureBuiltIns()
        {
            if (s_builtIns) return;
            s_builtIns = true;
            s_byName["UI/Default"] = new Shader("UI/Default", null, null, DefaultCpuProgram);
            s_byName["UI/Effect"] = new Shader("UI/Effect", null, ReadResource("ui_effect.fs"), EffectCpu);
        }

        /// <summary>The default UI shader: texture × vertex colour (× "_Color").</summary>
        public static Shader Default { get { EnsureBuiltIns(); return s_byName["UI/Default"]; } }

        // The button look: "_PressBrightness" scales the colour while held; "_DisabledBrightness" and
        // "_DisabledSaturation" give the greyed look. A brightness of 1 and saturation of 1 change nothing.
        static Color EffectCpu(ShaderContext ctx)
        {
            Color c = ctx.SampleMain() * ctx.vertexColor;
            var m = ctx.material;
            float press = m?.GetFloatOr("_PressBrightness", 1f) ?? 1f;
            float db = m?.GetFloatOr("_DisabledBrightness", 1f) ?? 1f;
            float ds = m?.GetFloatOr("_DisabledSaturation", 1f) ?? 1f;
            float grey = c.r * 0.299f + c.g * 0.587f + c.b * 0.114f;
            Color s = new(grey + (c.r - grey) * ds, grey + (c.g - grey) * ds, grey + (c.b - grey) * ds, c.a);
            float k = press * db;
            return new Color(Math.Clamp(s.r * k, 0, 1), Math.Clamp(s.g * k, 0, 1), Math.Clamp(s.b * k, 0, 1), c.a);
        }

        internal static string ReadResource(string file)
        {
            var asm = typeof(Shader).Assembly;
            using var s = asm.GetManifestResourceStream("Engine.shaders." + file);
            if (s == null) return null;
            using var r = new StreamReader(s);
            return r.ReadToEnd();
        }

        internal static void ResetForTests() { s_byName.Clear(); s_builtIns = false; }
    }
}
