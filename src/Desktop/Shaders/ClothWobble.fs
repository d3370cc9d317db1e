#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;
uniform float _Cutoff;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
    if (albedo.a < _Cutoff) discard;
    vec3 n = normalize(fragNormal);
    // Light direction is where the light shines to; faces lit when they face against it.
    float diffuse = max(dot(n, -_LightDir.xyz), 0.0);
    // A soft wrap keeps the shadow side readable for a children's game.
    float wrapped = diffuse * 0.8 + 0.2 * (dot(n, -_LightDir.xyz) * 0.5 + 0.5);
    vec3 lit = albedo.rgb * (_Ambient.rgb + _LightColor.rgb * wrapped);
    finalColor = vec4(lit, albedo.a);
}
