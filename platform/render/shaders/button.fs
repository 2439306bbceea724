#version 330
// The extended button's look. "_Greyed" (0 or 1) picks the look: 1 is the greyed look of a button that
// cannot be used (desaturated by "_DisabledSaturation", darkened by "_DisabledBrightness"); 0 is the
// pressed look (brightened by "_PressBrightness"). So a stale press brightness never tints a greyed button.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _PressBrightness;
uniform float _DisabledBrightness;
uniform float _DisabledSaturation;
uniform float _Greyed;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    vec3 greyed = mix(vec3(grey), c.rgb, _DisabledSaturation) * _DisabledBrightness;
    vec3 pressed = c.rgb * _PressBrightness;
    finalColor = vec4(clamp(_Greyed > 0.5 ? greyed : pressed, 0.0, 1.0), c.a);
}
