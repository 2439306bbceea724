#version 330
// The button look: brightness while pressed, and a greyed (desaturated, darker) look while disabled.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _PressBrightness;
uniform float _DisabledBrightness;
uniform float _DisabledSaturation;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    vec3 s = mix(vec3(grey), c.rgb, _DisabledSaturation);
    finalColor = vec4(clamp(s * _PressBrightness * _DisabledBrightness, 0.0, 1.0), c.a);
}
