{
  // Blurs towards the screen centre: _Range is the sample spread, _Shape how fast the blur grows with the
  // distance from the centre, _Alpha how much of the blurred image is shown.
  "name": "Hidden/QM/PostProcess/RadialBlur",
  "tags": { "RenderType": "Opaque" },
  "properties": {
    "_MainTex": { "type": "texture", "default": "black" },
    "_Range": { "type": "float", "default": 0 },
    "_Shape": { "type": "float", "default": 1 },
    "_Alpha": { "type": "float", "default": 0 }
  },
  "passes": [{
    "name": "RadialBlur",
    "state": { "blend": "Off", "zWrite": "Off", "zTest": "Always", "cull": "Off" },
    "vertex": ["in vec3 a_Position;", "out vec2 v_Uv;",
               "void main() { v_Uv = a_Position.xy * 0.5 + 0.5; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }"],
    "fragment": [
      "uniform sampler2D _MainTex;",
      "uniform float _Range;",
      "uniform float _Shape;",
      "uniform float _Alpha;",
      "in vec2 v_Uv;",
      "out vec4 o_Color;",
      "void main()",
      "{",
      "    vec2 toCentre = vec2(0.5) - v_Uv;",
      "    float spread = _Range * pow(length(toCentre) * 2.0, max(_Shape, 0.0)) * 0.1;",
      "    vec3 sum = vec3(0.0);",
      "    for (int i = 0; i < 8; i++)",
      "        sum += texture(_MainTex, v_Uv + toCentre * spread * float(i) / 7.0).rgb;",
      "    vec3 original = texture(_MainTex, v_Uv).rgb;",
      "    o_Color = vec4(mix(original, sum / 8.0, clamp(_Alpha, 0.0, 1.0)), 1.0);",
      "}"
    ]
  }]
}
