{
  "name": "Unlit/Texture",
  "tags": { "RenderType": "Opaque" },
  "queue": "Geometry",
  "properties": {
    "_Color": { "type": "color", "default": [1, 1, 1, 1] },
    "_MainTex": { "type": "texture", "default": "white" },
    "_MainTex_ST": { "type": "vector", "default": [1, 1, 0, 0] },
    "_SrcBlend": { "type": "float", "default": 1 },
    "_DstBlend": { "type": "float", "default": 0 },
    "_ZWrite": { "type": "float", "default": 1 }
  },
  "passes": [{
    "name": "Unlit",
    "state": { "blend": ["_SrcBlend", "_DstBlend"], "zWrite": "_ZWrite" },
    "vertex": [
      "in vec3 a_Position;",
      "in vec2 a_Uv;",
      "uniform mat4 e_ModelViewProjection;",
      "uniform vec4 _MainTex_ST;",
      "out vec2 v_Uv;",
      "void main()",
      "{",
      "    v_Uv = a_Uv * _MainTex_ST.xy + _MainTex_ST.zw;",
      "    gl_Position = e_ModelViewProjection * (e_SkinMatrix() * vec4(a_Position, 1.0));",
      "}"
    ],
    "fragment": [
      "uniform vec4 _Color;",
      "uniform sampler2D _MainTex;",
      "in vec2 v_Uv;",
      "out vec4 o_Color;",
      "void main() { o_Color = _Color * texture(_MainTex, v_Uv); }"
    ]
  }]
}
