{
  "fragment": [
    "#version 330",
    "// The painters' pen, and the canvas of lines and plain stamps: the texture tinted by _Color",
    "// (vertex colours are not used), its alpha scaled by _Alpha; pixels whose alpha is at or below",
    "// _Cutoff are dropped. _FactorA 0 (the eraser of lines, whose blend ignores colour) writes only",
    "// the alpha. It samples nothing else, so the pen's stamps cost one texture read each.",
    "in vec2 fragTexCoord;",
    "in vec4 fragColor;",
    "uniform sampler2D _MainTex;",
    "uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);",
    "uniform float _Alpha = 1.0;",
    "uniform float _Cutoff = 0.0;",
    "uniform float _FactorA = 1.0;",
    "out vec4 finalColor;",
    "void main()",
    "{",
    "    vec4 t = texture(_MainTex, fragTexCoord);",
    "    vec4 c = vec4(t.rgb * _Color.rgb * _FactorA, t.a * _Alpha);",
    "    if (c.a <= _Cutoff) discard;",
    "    finalColor = c;",
    "}"
  ]
}
