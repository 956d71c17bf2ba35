{
  "fragment": [
    "#version 330",
    "// A canvas that reveals a picture: where the pen has been (the alpha of _RenderTex) the source",
    "// picture shows, elsewhere the cover (_Color's colour with _Alpha, the canvas alpha); the mask's",
    "// alpha limits both; pixels whose alpha is at or below _Cutoff are dropped.",
    "in vec2 fragTexCoord;",
    "in vec4 fragColor;",
    "uniform sampler2D _SourceTex;",
    "uniform sampler2D _RenderTex;",
    "uniform sampler2D _MaskTex;",
    "uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);",
    "uniform float _Alpha = 1.0;",
    "uniform float _Cutoff = 0.0;",
    "out vec4 finalColor;",
    "void main()",
    "{",
    "    vec4 source = texture(_SourceTex, fragTexCoord);",
    "    float shown = texture(_RenderTex, fragTexCoord).a;",
    "    vec4 c = mix(vec4(_Color.rgb, _Alpha), source, shown);",
    "    c.a *= texture(_MaskTex, fragTexCoord).a;",
    "    if (c.a <= _Cutoff) discard;",
    "    finalColor = c;",
    "}"
  ]
}
