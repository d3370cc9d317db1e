#version 330
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;
// how much of the shadow shows (the tray shadows fade as their tool lifts)
uniform float _Alpha;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    c.a *= _Alpha;
    finalColor = c;
}
