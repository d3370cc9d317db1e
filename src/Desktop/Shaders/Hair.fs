#version 330
// Hair ribbons.
//   texture0        the hair atlas: r = shade of the lock, g = highlight strength (read through uv2), a = coverage
//   uv              the curl (or stubble) frame cell of the atlas
//   uv2.x           the highlight column of the atlas (0 = no highlights: beards, mustaches, stubble)
//   uv2.y           integer part: shadow level 3–13 (0 before the strand's length set it); fraction: root 0 … tip 1
//   vertex colour   the hair colour; alpha is dryness (1 dry, 0.6 soaked)
//   _ShadowColor    tint of the shadow at the root; its alpha is the strength
//   _Cutoff         coverage below this is cut away
//   _CharacterScale the character's scale; small characters cut away less so thin hair does not break up
in vec2 fragUv;
in vec2 fragUv2;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _ShadowColor;
uniform float _CharacterScale;
uniform float _Cutoff;

out vec4 finalColor;

void main()
{
    vec4 lock = texture(texture0, fragUv);
    float cutoff = _Cutoff * clamp(_CharacterScale, 0.5, 1.0);
    if (lock.a < cutoff) discard;

    float along = fract(fragUv2.y);
    float level = floor(fragUv2.y);

    float highlight = 0.0;
    if (fragUv2.x > 0.0) highlight = texture(texture0, vec2(fragUv2.x, along)).g;

    // Wet hair is darker and glossier.
    float wet = clamp((1.0 - fragColor.a) / 0.4, 0.0, 1.0);
    vec3 colour = fragColor.rgb * lock.r * mix(1.0, 0.55, wet);

    // The shadow reaches further up a short strand (low level) than up a long one.
    float shadow = 0.0;
    if (level > 0.5) shadow = 1.0 - smoothstep(0.0, 1.5 / level, along);
    colour = mix(colour, colour * _ShadowColor.rgb, shadow * _ShadowColor.a);

    vec3 sheen = mix(vec3(1.0), fragColor.rgb, 0.4);
    colour += highlight * sheen * mix(0.28, 0.45, wet) * (1.0 - 0.8 * shadow);

    finalColor = vec4(colour, 1.0);
}
