{
  "fragment": [
    "#version 330",
    "// The painters' pen, and the canvas of lines and plain stamps: the texture tinted by _Color",
    "// (vertex colours are not used), its alpha scaled by _Alpha; the mask's alpha scales all four",
    "// channels, so paint stays inside it; pixels whose alpha is at or below _Cutoff are dropped.",
    "// _FactorA 0 (the eraser of lines, whose blend ignores colour) writes only the alpha.",
    "in vec2 fragTexCoord;",
    "in vec4 fragColor;",
    "uniform sampler2D _MainTex;",
    "uniform sampler2D _MaskTex;",
    "uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);",
    "uniform float _Alpha = 1.0;",
    "uniform float _Cutoff = 0.0;",
    "uniform float _FactorA = 1.0;",
    "out vec4 finalColor;",
    "void main()",
    "{",
    "    vec4 t = texture(_MainTex, fragTexCoord);",
    "    vec4 c = vec4(t.rgb * _Color.rgb * _FactorA, t.a * _Alpha) * texture(_MaskTex, fragTexCoord).a;",
    "    if (c.a <= _Cutoff) discard;",
    "    finalColor = c;",
    "}"
  ]
}
