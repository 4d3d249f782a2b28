// The game's renderer on WebGL 2: meshes and textures kept on the GPU by id, and each frame's list of
// commands (GlRenderer.cs writes it) run in order. Shading follows the software renderer: the nearest
// texel, read at floor(uv * size + offset + 1/128) and clamped or repeated, times the vertex colour.
"use strict";

/**
 * The first float of each command. The numbers and the length of each command are shared with the
 * C# writer, so a change on one side needs the same change on the other.
 */
const OP_FRAME = 1, OP_CLEAR = 2, OP_VIEW = 3, OP_DRAW = 4, OP_STREAM = 5, OP_CANVAS = 6, OP_FREE_MESH = 7, OP_FREE_TEXTURE = 8;
/**
 * Bits of a draw's flags, which travel as a float and are still exact at this size. 41 is 1 + 8 +
 * 32: vertex colours, depth test and a texture.
 */
const F_COLORS = 1, F_ALPHA = 2, F_ADDITIVE = 4, F_DEPTH_TEST = 8, F_DEPTH_WRITE = 16, F_TEXTURE = 32, F_REPEAT = 64, F_CLIP_V = 128;
/**
 * A mesh vertex is position 3, normal 3, uv 2 and colour 4, 48 bytes in all. An overlay vertex is
 * 64 bytes, and a quad has four of them.
 */
const VERTEX_FLOATS = 12, CANVAS_FLOATS = 16;

// The mesh shaders come in variants by what a draw needs (texture, ribbon clip, a blended draw that writes
// depth), so a software GPU runs no branch it does not need. Texels are sampled nearest by the hardware
// at the software renderer's coordinates: the bias and the material's scale and offset fold into the uv.
function meshShaders(textured, clipV, alphaDiscard) {
  // u_uvst holds scale and offset in texels, x and y for u, z and w for v; dividing by the size
  // gives the 0..1 the sampler takes. With scale 64, offset 0.5 and a width of 64, a u of 0.25
  // lands on texel 16.5. u_push moves a vertex along its normal by a length in model units, and a
  // zero normal is passed over to avoid dividing by zero. v_v keeps the untransformed v for the
  // ribbon clip.
  const vs = `#version 300 es
layout(location = 0) in vec3 a_pos;
layout(location = 1) in vec3 a_normal;
layout(location = 2) in vec2 a_uv;
layout(location = 3) in vec4 a_color;
uniform mat4 u_m;
uniform vec4 u_tint;
uniform float u_push;
uniform bool u_colors;
uniform vec4 u_uvst;
uniform vec2 u_size;
out vec2 v_uv;
out float v_v;
out vec4 v_color;
void main() {
  vec3 p = a_pos;
  float n = length(a_normal);
  if (u_push != 0.0 && n > 0.0) p += a_normal * (u_push / n);
  v_uv = (a_uv * u_uvst.xz + u_uvst.yw) / u_size;
  v_v = a_uv.y;
  v_color = (u_colors ? a_color : vec4(1.0)) * u_tint;
  gl_Position = u_m * vec4(p, 1.0);
}`;
  // The alpha test drops pixels whose alpha would round to 0 of 255. Such a pixel shows nothing
  // but would still write its depth and so hide what is drawn behind it later. The ribbon clip
  // keeps both ends of its range.
  const fs = `#version 300 es
precision highp float;
in vec2 v_uv;
in float v_v;
in vec4 v_color;
uniform sampler2D u_tex;
uniform vec2 u_vrange;
out vec4 o_color;
void main() {
  ${clipV ? "if (v_v < u_vrange.x || v_v > u_vrange.y) discard;" : ""}
  vec4 c = ${textured ? "texture(u_tex, v_uv) * v_color" : "v_color"};
  ${alphaDiscard ? "if (c.a < 0.5 / 255.0) discard;" : ""}
  o_color = c;
}`;
  return [vs, fs];
}

// Overlay quads: screen position, texel position, tint (0..255) and, for a rotated quad under a clip, the clip.
function canvasShaders(textured, clipped) {
  // Positions are pixels from the bottom-left, mapped to -1..1: x 480 on a screen 960 wide gives
  // 0. Tint and clip are flat, taken from one vertex of each triangle, so the four corners of a
  // quad have to carry the same values.
  const vs = `#version 300 es
layout(location = 0) in vec2 a_pos;
layout(location = 1) in vec2 a_texel;
layout(location = 2) in vec4 a_tint;
layout(location = 4) in vec4 a_clip;
uniform vec2 u_screen;
uniform vec2 u_size;
out vec2 v_uv;
flat out vec4 v_tint;
flat out vec4 v_clip;
void main() {
  v_uv = a_texel / u_size;
  v_tint = a_tint / 255.0;
  v_clip = a_clip;
  gl_Position = vec4(a_pos / u_screen * 2.0 - 1.0, 0.0, 1.0);
}`;
  // gl_FragCoord lies at pixel centres, and taking off 0.5 gives whole pixel numbers. The lower
  // edges are kept and the upper ones are not, so a clip from 10 to 20 leaves pixels 10 to 19.
  const fs = `#version 300 es
precision highp float;
in vec2 v_uv;
flat in vec4 v_tint;
flat in vec4 v_clip;
uniform sampler2D u_tex;
out vec4 o_color;
void main() {
  ${clipped ? "vec2 p = gl_FragCoord.xy - 0.5; if (p.x < v_clip.x || p.y < v_clip.y || p.x >= v_clip.z || p.y >= v_clip.w) discard;" : ""}
  o_color = ${textured ? "texture(u_tex, v_uv) * v_tint" : "v_tint"};
}`;
  return [vs, fs];
}

/**
 * Builds a renderer for one canvas, with its programs, buffers and id maps held in this closure.
 * Meshes and textures have to be set before a run draws with them: a draw of an unknown mesh is
 * skipped, and an unknown texture leaves the plain colours.
 */
export function createRenderer(canvas) {
  const gl = canvas.getContext("webgl2", { alpha: false, antialias: false, depth: true, stencil: false,
    premultipliedAlpha: false, preserveDrawingBuffer: false, powerPreference: "high-performance" });
  if (!gl) throw new Error("This browser has no WebGL 2.");
  gl.disable(gl.DITHER);
  gl.pixelStorei(gl.UNPACK_ALIGNMENT, 1);

  function program(vs, fs) {
    const p = gl.createProgram();
    for (const [type, source] of [[gl.VERTEX_SHADER, vs], [gl.FRAGMENT_SHADER, fs]]) {
      const s = gl.createShader(type);
      gl.shaderSource(s, source);
      gl.compileShader(s);
      if (!gl.getShaderParameter(s, gl.COMPILE_STATUS)) throw new Error("shader: " + gl.getShaderInfoLog(s));
      gl.attachShader(p, s);
    }
    gl.linkProgram(p);
    if (!gl.getProgramParameter(p, gl.LINK_STATUS)) throw new Error("program: " + gl.getProgramInfoLog(p));
    // Collects the locations of the uniforms the linked program really uses. One that a variant
    // has no use for is absent here, and WebGL ignores a uniform call without a location, which is
    // why meshDraw can set u_uvst and u_size for untextured programs too.
    const u = {};
    for (let i = 0, n = gl.getProgramParameter(p, gl.ACTIVE_UNIFORMS); i < n; i++) {
      const name = gl.getActiveUniform(p, i).name;
      u[name] = gl.getUniformLocation(p, name);
    }
    return { p, u };
  }

  const meshPrograms = new Map(), canvasPrograms = new Map();
  function meshProgram(textured, clipV, alphaDiscard) {
    // One bit per option, so textured with a ribbon clip is 3 and there are at most eight mesh
    // programs. Each is compiled at its first use, which makes that draw slower than the next.
    const key = (textured ? 1 : 0) | (clipV ? 2 : 0) | (alphaDiscard ? 4 : 0);
    let p = meshPrograms.get(key);
    if (!p) meshPrograms.set(key, p = program(...meshShaders(textured, clipV, alphaDiscard)));
    return p;
  }
  function canvasProgram(textured, clipped) {
    const key = (textured ? 1 : 0) | (clipped ? 2 : 0);
    let p = canvasPrograms.get(key);
    if (!p) canvasPrograms.set(key, p = program(...canvasShaders(textured, clipped)));
    return p;
  }
  // nearest texels, folded back by clamping or repeating as each draw asks
  const samplers = [gl.CLAMP_TO_EDGE, gl.REPEAT].map(wrap => {
    // Index 0 clamps and index 1 repeats. A bound sampler overrides the texture's own settings, so
    // one texture can be clamped in one draw and repeated in the next.
    const sampler = gl.createSampler();
    gl.samplerParameteri(sampler, gl.TEXTURE_MIN_FILTER, gl.NEAREST);
    gl.samplerParameteri(sampler, gl.TEXTURE_MAG_FILTER, gl.NEAREST);
    gl.samplerParameteri(sampler, gl.TEXTURE_WRAP_S, wrap);
    gl.samplerParameteri(sampler, gl.TEXTURE_WRAP_T, wrap);
    return sampler;
  });
  let current = null;
  // Skips the switch when the program is already in use. This holds only while programs are
  // changed through here.
  function use(p) {
    if (current !== p) { gl.useProgram(p.p); current = p; }
    return p;
  }
  const meshes = new Map();     // id -> { vao, vbo, ibo }
  // An entry also carries the texture's width and height, because the shaders divide texel
  // coordinates by them.
  const textures = new Map();   // id -> WebGLTexture

  // Records the vertex layout once, with offsets in bytes. The index buffer has to be bound while
  // the vertex array is, since that binding is stored in it; the array is then unbound so that
  // later index bindings do not change it.
  function meshVao(vbo, ibo) {
    const vao = gl.createVertexArray();
    gl.bindVertexArray(vao);
    gl.bindBuffer(gl.ARRAY_BUFFER, vbo);
    const stride = VERTEX_FLOATS * 4;
    gl.enableVertexAttribArray(0); gl.vertexAttribPointer(0, 3, gl.FLOAT, false, stride, 0);
    gl.enableVertexAttribArray(1); gl.vertexAttribPointer(1, 3, gl.FLOAT, false, stride, 12);
    gl.enableVertexAttribArray(2); gl.vertexAttribPointer(2, 2, gl.FLOAT, false, stride, 24);
    gl.enableVertexAttribArray(3); gl.vertexAttribPointer(3, 4, gl.FLOAT, false, stride, 32);
    if (ibo) gl.bindBuffer(gl.ELEMENT_ARRAY_BUFFER, ibo);
    gl.bindVertexArray(null);
    return vao;
  }

  // one buffer pair for what comes with the frame (particles), one for the overlay's quads
  const streamVbo = gl.createBuffer(), streamIbo = gl.createBuffer();
  const streamVao = meshVao(streamVbo, streamIbo);
  const canvasVbo = gl.createBuffer(), canvasIbo = gl.createBuffer();
  const canvasVao = gl.createVertexArray();
  gl.bindVertexArray(canvasVao);
  gl.bindBuffer(gl.ARRAY_BUFFER, canvasVbo);
  {
    const stride = CANVAS_FLOATS * 4;
    // Floats per attribute, at byte offsets 0, 8, 16, 32 and 48. The sum has to stay
    // CANVAS_FLOATS, and the shader reads its clip at location 4, so the order counts as well.
    const sizes = [2, 2, 4, 4, 4];
    let offset = 0;
    sizes.forEach((size, i) => { gl.enableVertexAttribArray(i); gl.vertexAttribPointer(i, size, gl.FLOAT, false, stride, offset); offset += size * 4; });
  }
  gl.bindBuffer(gl.ELEMENT_ARRAY_BUFFER, canvasIbo);
  gl.bindVertexArray(null);
  let canvasIndexQuads = 0;

  // Grows the shared index buffer and never shrinks it. At least doubling keeps rebuilds rare: 10
  // quads make room for 256, and 257 then make room for 512.
  function quadIndices(quads) {
    if (quads <= canvasIndexQuads) return;
    canvasIndexQuads = Math.max(quads, canvasIndexQuads * 2, 256);
    const indices = new Uint32Array(canvasIndexQuads * 6);
    for (let q = 0; q < canvasIndexQuads; q++) {
      // Two triangles for each four vertices; quad 1 starts at vertex 4 and gets 4, 5, 7 and 4, 7,
      // 6.
      const v = q * 4, t = q * 6;
      // corners come bottom-left, bottom-right, top-left, top-right
      indices.set([v, v + 1, v + 3, v, v + 3, v + 2], t);
    }
    gl.bindVertexArray(canvasVao);
    gl.bindBuffer(gl.ELEMENT_ARRAY_BUFFER, canvasIbo);
    gl.bufferData(gl.ELEMENT_ARRAY_BUFFER, indices, gl.STATIC_DRAW);
    gl.bindVertexArray(null);
  }

  // Sending an id again replaces its data in the same buffers, so its vertex array stays valid.
  // Indices have to be 32-bit, as the draws read them so.
  function setMesh(id, vertexBytes, indexBytes) {
    let m = meshes.get(id);
    if (!m) {
      const vbo = gl.createBuffer(), ibo = gl.createBuffer();
      m = { vbo, ibo, vao: meshVao(vbo, ibo) };
      meshes.set(id, m);
    }
    // Bound first, because binding an index buffer changes whichever vertex array is current.
    gl.bindVertexArray(m.vao);
    gl.bindBuffer(gl.ARRAY_BUFFER, m.vbo);
    gl.bufferData(gl.ARRAY_BUFFER, vertexBytes, gl.STATIC_DRAW);
    gl.bindBuffer(gl.ELEMENT_ARRAY_BUFFER, m.ibo);
    gl.bufferData(gl.ELEMENT_ARRAY_BUFFER, indexBytes, gl.STATIC_DRAW);
    gl.bindVertexArray(null);
  }

  function setTexture(id, width, height, pixels) {
    let t = textures.get(id);
    if (!t) {
      t = { texture: gl.createTexture(), width, height };
      textures.set(id, t);
    }
    t.width = width;
    t.height = height;
    gl.bindTexture(gl.TEXTURE_2D, t.texture);
    gl.texParameteri(gl.TEXTURE_2D, gl.TEXTURE_MIN_FILTER, gl.NEAREST);
    gl.texParameteri(gl.TEXTURE_2D, gl.TEXTURE_MAG_FILTER, gl.NEAREST);
    gl.texParameteri(gl.TEXTURE_2D, gl.TEXTURE_WRAP_S, gl.CLAMP_TO_EDGE);
    gl.texParameteri(gl.TEXTURE_2D, gl.TEXTURE_WRAP_T, gl.CLAMP_TO_EDGE);
    gl.texImage2D(gl.TEXTURE_2D, 0, gl.RGBA8, width, height, 0, gl.RGBA, gl.UNSIGNED_BYTE, pixels);
  }

  // An id that is not in the map is ignored, so freeing twice does no harm, and a freed id can be
  // set again as new.
  function free(map, id, release) {
    const item = map.get(id);
    if (item !== undefined) {
      release(item);
      map.delete(id);
    }
  }

  // The size from the latest OP_FRAME, which the overlay and read() go by.
  let width = canvas.width, height = canvas.height;

  // Sets depth and blending in full for each draw, so none inherits them from the one before.
  // F_ADDITIVE counts only together with F_ALPHA: at alpha 0.25 a blended draw keeps 0.75 of what
  // is there, an additive one keeps all of it. The stored alpha is left as it was.
  function state(flags) {
    if (flags & F_DEPTH_TEST) gl.enable(gl.DEPTH_TEST); else gl.disable(gl.DEPTH_TEST);
    gl.depthMask((flags & F_DEPTH_WRITE) !== 0);
    if (flags & F_ALPHA) {
      gl.enable(gl.BLEND);
      gl.blendFuncSeparate(gl.SRC_ALPHA, (flags & F_ADDITIVE) ? gl.ONE : gl.ONE_MINUS_SRC_ALPHA, gl.ZERO, gl.ONE);
    } else {
      gl.disable(gl.BLEND);
    }
  }

  // a mesh draw's program and uniforms: the matrix, tint, flags, texture and uv transform, v range
  function meshDraw(f, i, flags, push) {
    // The block at i is 28 floats: matrix 0 to 15, tint 16 to 19, flags 20, texture id 21, uv
    // scale and offset 22 to 25, v range 26 and 27. Both kinds of mesh draw share it; OP_DRAW adds
    // the push after it, and OP_STREAM its vertices.
    const textured = (flags & F_TEXTURE) !== 0;
    const t = textured ? textures.get(f[i + 21]) : undefined;
    const p = use(meshProgram(t !== undefined, (flags & F_CLIP_V) !== 0, (flags & F_ALPHA) !== 0 && (flags & F_DEPTH_WRITE) !== 0));
    gl.uniformMatrix4fv(p.u.u_m, false, f.subarray(i, i + 16));
    gl.uniform4f(p.u.u_tint, f[i + 16], f[i + 17], f[i + 18], f[i + 19]);
    gl.uniform1i(p.u.u_colors, (flags & F_COLORS) ? 1 : 0);
    gl.uniform1f(p.u.u_push, push);
    if (t !== undefined) {
      gl.bindTexture(gl.TEXTURE_2D, t.texture);
      gl.bindSampler(0, samplers[(flags & F_REPEAT) ? 1 : 0]);
      gl.uniform4f(p.u.u_uvst, f[i + 22], f[i + 23], f[i + 24], f[i + 25]);
      gl.uniform2f(p.u.u_size, t.width, t.height);
    } else {
      // without a texture (or with one not sent) the draw is its colours alone
      gl.uniform4f(p.u.u_uvst, 0, 0, 0, 0);
      gl.uniform2f(p.u.u_size, 1, 1);
    }
    if (flags & F_CLIP_V) gl.uniform2f(p.u.u_vrange, f[i + 26], f[i + 27]);
  }

  // Reads the bytes in place as floats, so they have to start at a multiple of four. Each case
  // must move i on by exactly its command's length, or the next value is taken for an op.
  function run(bytes) {
    const f = new Float32Array(bytes.buffer, bytes.byteOffset, bytes.byteLength / 4);
    let i = 0;
    // Forgets the program of the last run, so the first draw sets its own whatever was in use in
    // between.
    current = null;
    gl.activeTexture(gl.TEXTURE0);
    while (i < f.length) {
      const op = f[i];
      switch (op) {
        case OP_FRAME:
          width = f[i + 1]; height = f[i + 2];
          if (canvas.width !== width || canvas.height !== height) { canvas.width = width; canvas.height = height; }
          // A clear obeys the scissor and the write masks, so these are reset first; an overlay
          // drawn last in the previous frame leaves depth writes off.
          gl.disable(gl.SCISSOR_TEST);
          gl.viewport(0, 0, width, height);
          gl.colorMask(true, true, true, true);
          gl.depthMask(true);
          gl.clearColor(0, 0, 0, 1);
          gl.clearDepth(1);
          gl.clear(gl.COLOR_BUFFER_BIT | gl.DEPTH_BUFFER_BIT);
          gl.enable(gl.SCISSOR_TEST);
          gl.depthFunc(gl.LEQUAL);
          i += 3;
          break;
        case OP_VIEW:
          gl.viewport(Math.round(f[i + 1]), Math.round(f[i + 2]), Math.round(f[i + 3]), Math.round(f[i + 4]));
          // The last four values are left, bottom, right and top edges, while scissor wants a
          // size: 10 and 110 give a width of 100.
          gl.scissor(f[i + 5], f[i + 6], f[i + 7] - f[i + 5], f[i + 8] - f[i + 6]);
          i += 9;
          break;
        case OP_CLEAR: {
          const flags = f[i + 4];
          // Bit 1 clears the colour and bit 2 the depth, within the scissor of the latest view.
          // Depth writes are turned on first, or the depth would stay as it is.
          gl.depthMask(true);
          gl.clearColor(f[i + 1] / 255, f[i + 2] / 255, f[i + 3] / 255, 1);
          gl.clear(((flags & 1) ? gl.COLOR_BUFFER_BIT : 0) | ((flags & 2) ? gl.DEPTH_BUFFER_BIT : 0));
          i += 5;
          break;
        }
        case OP_DRAW: {
          // 33 floats in all. When the mesh is unknown nothing is drawn, but i still moves past
          // the command. The first index becomes a byte offset, so 30 starts at byte 120.
          const m = meshes.get(f[i + 1]), first = f[i + 2], count = f[i + 3];
          const u = i + 4, flags = f[u + 20];
          if (m) {
            state(flags);
            meshDraw(f, u, flags, f[u + 28]);
            gl.bindVertexArray(m.vao);
            gl.drawElements(gl.TRIANGLES, count, gl.UNSIGNED_INT, first * 4);
          }
          i = u + 29;
          break;
        }
        case OP_STREAM: {
          const vertices = f[i + 1], indices = f[i + 2];
          const u = i + 3, flags = f[u + 20];
          const data = u + 28;
          state(flags);
          meshDraw(f, u, flags, 0);
          // Has to come before the index upload below, which reaches streamIbo through this vertex
          // array.
          gl.bindVertexArray(streamVao);
          gl.bindBuffer(gl.ARRAY_BUFFER, streamVbo);
          gl.bufferData(gl.ARRAY_BUFFER, f.subarray(data, data + vertices * VERTEX_FLOATS), gl.STREAM_DRAW);
          // Indices arrive as floats, exact up to 16,777,216, and are turned into integers for the
          // GPU. With 4 vertices and 6 indices the command is 31 + 48 + 6 = 85 floats long.
          const index = new Uint32Array(indices);
          const from = data + vertices * VERTEX_FLOATS;
          for (let k = 0; k < indices; k++) index[k] = f[from + k];
          gl.bufferData(gl.ELEMENT_ARRAY_BUFFER, index, gl.STREAM_DRAW);
          gl.drawElements(gl.TRIANGLES, indices, gl.UNSIGNED_INT, 0);
          i = from + indices;
          break;
        }
        case OP_CANVAS: {
          const t = f[i + 1] > 0 ? textures.get(f[i + 1]) : undefined, quads = f[i + 2], clipped = f[i + 3] !== 0;
          const data = i + 4;
          const p = use(canvasProgram(t !== undefined, clipped));
          // The overlay covers the whole screen, whatever view came before. The viewport stays
          // that way, so mesh draws that follow need their OP_VIEW again.
          gl.viewport(0, 0, width, height);
          gl.disable(gl.SCISSOR_TEST);
          gl.disable(gl.DEPTH_TEST);
          gl.depthMask(false);
          gl.enable(gl.BLEND);
          gl.blendFuncSeparate(gl.SRC_ALPHA, gl.ONE_MINUS_SRC_ALPHA, gl.ZERO, gl.ONE);
          gl.uniform2f(p.u.u_screen, width, height);
          if (t !== undefined) {
            gl.bindTexture(gl.TEXTURE_2D, t.texture);
            gl.bindSampler(0, samplers[0]);
            gl.uniform2f(p.u.u_size, t.width, t.height);
          }
          // Comes before the vertex array is bound, because growing the indices leaves none bound.
          quadIndices(quads);
          gl.bindVertexArray(canvasVao);
          gl.bindBuffer(gl.ARRAY_BUFFER, canvasVbo);
          gl.bufferData(gl.ARRAY_BUFFER, f.subarray(data, data + quads * 4 * CANVAS_FLOATS), gl.STREAM_DRAW);
          gl.drawElements(gl.TRIANGLES, quads * 6, gl.UNSIGNED_INT, 0);
          gl.enable(gl.SCISSOR_TEST);
          i = data + quads * 4 * CANVAS_FLOATS;
          break;
        }
        case OP_FREE_MESH:
          free(meshes, f[i + 1], m => { gl.deleteBuffer(m.vbo); gl.deleteBuffer(m.ibo); gl.deleteVertexArray(m.vao); });
          i += 2;
          break;
        case OP_FREE_TEXTURE:
          free(textures, f[i + 1], t => gl.deleteTexture(t.texture));
          i += 2;
          break;
        default:
          // The length of an unknown command is not known either, so there is no way to step over
          // it and go on.
          throw new Error("unknown render command " + op + " at " + i);
      }
    }
    gl.bindVertexArray(null);
  }

  // the frame as it stands, bottom row first, RGBA
  function read() {
    // The canvas does not preserve its drawing buffer, so this has to be called in the same turn
    // as the run it reads, before the browser shows the frame.
    const pixels = new Uint8Array(width * height * 4);
    gl.readPixels(0, 0, width, height, gl.RGBA, gl.UNSIGNED_BYTE, pixels);
    return pixels;
  }

  return { gl, run, setMesh, setTexture, read, finish: () => gl.finish(),
           // Getters, so that the counts are those of the moment they are read, not of when the
           // renderer was made.
           get meshCount() { return meshes.size; }, get textureCount() { return textures.size; } };
}
