{
  // Pass 0: first half-size step with the bright-pass; pass 1: further down steps; pass 2: up steps,
  // the smaller level (_MainTex) added onto the matching down level (_BloomTex).
  "name": "Hidden/QM/PostProcess/Bloom",
  "tags": { "RenderType": "Opaque" },
  "properties": {
    "_MainTex": { "type": "texture", "default": "black" },
    "_BloomTex": { "type": "texture", "default": "black" },
    "_Threshold": { "type": "float", "default": 1 }
  },
  "passes": [
    { "name": "Prefilter",
      "state": { "blend": "Off", "zWrite": "Off", "zTest": "Always", "cull": "Off" },
      "vertex": ["in vec3 a_Position;", "out vec2 v_Uv;",
                 "void main() { v_Uv = a_Position.xy * 0.5 + 0.5; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }"],
      "fragment": [
        "uniform sampler2D _MainTex;",
        "uniform float _Threshold;",
        "in vec2 v_Uv;",
        "out vec4 o_Color;",
        "vec3 box(vec2 uv)",
        "{",
        "    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));",
        "    return 0.25 * (texture(_MainTex, uv + t * vec2(-0.5, -0.5)).rgb + texture(_MainTex, uv + t * vec2(0.5, -0.5)).rgb",
        "                 + texture(_MainTex, uv + t * vec2(-0.5, 0.5)).rgb + texture(_MainTex, uv + t * vec2(0.5, 0.5)).rgb);",
        "}",
        "void main()",
        "{",
        "    vec3 c = box(v_Uv);",
        "    float bright = max(c.r, max(c.g, c.b));",
        "    o_Color = vec4(c * (max(bright - _Threshold, 0.0) / max(bright, 1e-4)), 1.0);",
        "}"
      ] },
    { "name": "Down",
      "state": { "blend": "Off", "zWrite": "Off", "zTest": "Always", "cull": "Off" },
      "vertex": ["in vec3 a_Position;", "out vec2 v_Uv;",
                 "void main() { v_Uv = a_Position.xy * 0.5 + 0.5; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }"],
      "fragment": [
        "uniform sampler2D _MainTex;",
        "in vec2 v_Uv;",
        "out vec4 o_Color;",
        "void main()",
        "{",
        "    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));",
        "    vec3 c = 0.25 * (texture(_MainTex, v_Uv + t * vec2(-1.0, -1.0)).rgb + texture(_MainTex, v_Uv + t * vec2(1.0, -1.0)).rgb",
        "                   + texture(_MainTex, v_Uv + t * vec2(-1.0, 1.0)).rgb + texture(_MainTex, v_Uv + t * vec2(1.0, 1.0)).rgb);",
        "    o_Color = vec4(c, 1.0);",
        "}"
      ] },
    { "name": "Up",
      "state": { "blend": "Off", "zWrite": "Off", "zTest": "Always", "cull": "Off" },
      "vertex": ["in vec3 a_Position;", "out vec2 v_Uv;",
                 "void main() { v_Uv = a_Position.xy * 0.5 + 0.5; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }"],
      "fragment": [
        "uniform sampler2D _MainTex;",
        "uniform sampler2D _BloomTex;",
        "in vec2 v_Uv;",
        "out vec4 o_Color;",
        "void main() { o_Color = vec4(texture(_MainTex, v_Uv).rgb + texture(_BloomTex, v_Uv).rgb, 1.0); }"
      ] }
  ]
}
