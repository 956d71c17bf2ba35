{
  "fragment": [
    "#version 330",
    "// The paint shader with a mask, for a canvas of lines or plain stamps that keeps the paint inside",
    "// a picture: the canvas texture tinted by _Color, its alpha scaled by _Alpha, and all four",
    "// channels by the alpha of _MaskTex; pixels whose alpha is at or below _Cutoff are dropped.",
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
