#version 330
// The hanging garment. Like Lit, plus the wobble: _InnertiaVector.xyz is the spring bone's direction in the
// garment's own frame (straight ahead, (0, 0, 1), at rest) and .w the garment's height in the world. The lower a
// vertex hangs below the shoulders, the further it trails along the bone's lean, with a small ripple.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _InnertiaVector;
uniform float _Time;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

const float TOP = 0.06;
const float LENGTH = 0.86;

void main()
{
    vec3 p = vertexPosition;
    float hang = clamp((TOP - p.y) / LENGTH, 0.0, 1.0);
    float w = hang * hang * (3.0 - 2.0 * hang);
    vec2 lean = _InnertiaVector.xy;
    float amount = length(lean);
    p.xy += lean * w * 0.9;
    // The trailing hem ripples a little while the garment moves.
    p.z += sin(p.x * 14.0 + _InnertiaVector.w * 5.0 + _Time * 9.0) * 0.02 * w * min(amount * 4.0, 1.0);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(mat3(matModel) * vertexNormal);
    gl_Position = mvp * vec4(p, 1.0);
}
