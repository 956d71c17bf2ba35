{
  "vertex": [
    "#version 330",
    "// UI clipped by a UIMask: canvases hand their vertices over in world space.",
    "in vec3 vertexPosition;",
    "in vec2 vertexTexCoord;",
    "in vec4 vertexColor;",
    "uniform mat4 mvp;",
    "out vec2 fragTexCoord;",
    "out vec4 fragColor;",
    "out vec2 worldPos;",
    "void main()",
    "{",
    "    fragTexCoord = vertexTexCoord;",
    "    fragColor = vertexColor;",
    "    worldPos = vertexPosition.xy;",
    "    gl_Position = mvp * vec4(vertexPosition, 1.0);",
    "}"
  ],
  "fragment": [
    "#version 330",
    "// _UIClipRect: x, y, width, height in world units; shown only inside.",
    "in vec2 fragTexCoord;",
    "in vec4 fragColor;",
    "in vec2 worldPos;",
    "uniform sampler2D _MainTex;",
    "uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);",
    "uniform vec4 _UIClipRect = vec4(-1e9, -1e9, 2e9, 2e9);",
    "out vec4 finalColor;",
    "void main()",
    "{",
    "    vec2 d = worldPos - _UIClipRect.xy;",
    "    if (any(lessThan(d, vec2(0.0))) || any(greaterThanEqual(d, _UIClipRect.zw))) discard;",
    "    finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;",
    "}"
  ]
}
