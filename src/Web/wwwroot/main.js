// Starts the game in the page: the .NET runtime, the stored records, the WebGL renderer, then one game
// frame per animation frame. Pointers are fingers, Escape and the browser's back gesture the back key.
import { dotnet } from "./_framework/dotnet.js";
import { createRenderer } from "./gl.js";
import { openStore } from "./store.js";

const canvas = document.getElementById("screen"), stage = document.getElementById("stage");
const loading = document.getElementById("loading"), loadingText = document.getElementById("loading-text");
const ended = document.getElementById("ended"), turn = document.getElementById("turn");
const soundButton = document.getElementById("sound");
const modeButtons = Array.from(document.querySelectorAll("[data-mode]")), modesHint = document.getElementById("modes-hint");
const opened = performance.now();

// what tests and curious players can read
const game = window.game = {
  status: "loading", framesDrawn: 0, screen: null, error: null, log: [], menuAfter: null, fps: 0,
  store: null, sound: { started: false, muted: false, chunks: 0, played: 0, underruns: 0 },
};

function say(line) {
  game.log.push(line);
  if (game.log.length > 200) game.log.shift();
  console.log(line);
}

function fail(e) {
  game.error = String(e && e.stack ? e.stack : e);
  loading.hidden = false;
  loadingText.textContent = "The game could not start: " + (e && e.message ? e.message : e);
  console.error(e);
}

// the service worker keeps the files, so later visits start without a network
if ("serviceWorker" in navigator && location.protocol !== "file:") {
  navigator.serviceWorker.register("sw.js").catch(e => say("service worker: " + e.message));
}

// the rail and the menu take their own room (frame.js); the game's screen is sized to the stage beside them
pageFrame.start();
const fit = () => pageFrame.fit(canvas, stage);
window.addEventListener("resize", fit);
document.getElementById("panel-toggle").addEventListener("click", () => {
  pageFrame.togglePanel();
  fit();
});

let renderer, exports, store;
try {
  renderer = createRenderer(canvas);
  store = game.store = await openStore(say);
  loadingText.textContent = "Loading the game…";
  const premade = premadeClips();
  const runtime = await dotnet.withApplicationArguments().create();
  const sound = soundPlayer();
  let captured = null;
  runtime.setModuleImports("page", {
    glRun: view => { if (!window.noGl) renderer.run(view.slice()); },
    glMesh: (id, vertices, indices) => renderer.setMesh(id, vertices.slice(), indices.slice()),
    glTexture: (id, width, height, pixels) => renderer.setTexture(id, width, height, pixels.slice()),
    storePut: (key, view) => store.put(key, view.slice()),
    storeDelete: key => store.remove(key),
    sound: (view, frame) => sound.play(view.slice(), frame),
    captured: view => { captured = view.slice(); },
    now: () => performance.now(),
    log: say,
    openAddress: url => pageFrame.openAddress(url),
  });
  exports = (await runtime.getAssemblyExports("Web.dll")).Web.WebGame;
  await runtime.runMain();
  // the clips made when the build was published, so the page need not make them (a missing one it makes itself)
  for (const clip of await premade) exports.Premade(clip.name, clip.channels, clip.frames, clip.samples);
  game.times = { runtime: (performance.now() - opened) / 1000 };
  store.onFailed((key, full, reason) => exports.StoreFailed(key, full, reason));

  const settings = await fetch("settings.json").then(r => r.ok ? r.text() : "{}").catch(() => "{}");
  const seed = (Math.random() * 0x7fffffff) | 0;
  const screen = exports.Start(Math.max(1, stage.clientWidth), Math.max(1, stage.clientHeight), window.devicePixelRatio || 1,
    navigator.language || "en", JSON.stringify(store.records), settings, seed);
  game.screen = screen.split(",").map(Number);
  game.times.started = (performance.now() - opened) / 1000;
  [canvas.width, canvas.height] = game.screen;
  fit();
  history.pushState({ game: true }, "");
  startInput();
  startSound(sound);
  game.probe = (pick = 0) => JSON.parse(exports.Probe(pick));
  game.time = () => exports.Time();
  game.stats = () => JSON.parse(exports.Stats());
  game.openMode = mode => exports.OpenMode(mode);
  game.premadeTaken = () => exports.PremadeTaken().split(",").filter(name => name.length > 0);
  // the frame as WebGL draws it and as the software renderer draws it, both bottom row first
  game.capture = () => {
    captured = null;
    exports.Capture();
    return { width: canvas.width, height: canvas.height, webgl: renderer.read(), software: captured };
  };
  game.captureBase64 = () => {
    const shot = game.capture();
    return { width: shot.width, height: shot.height, webgl: toBase64(shot.webgl), software: toBase64(shot.software) };
  };
  game.bench = benchmark;
  game.glError = () => renderer.gl.getError();
  requestAnimationFrame(tick);
} catch (e) {
  fail(e);
}

// a premade clip's file (Web/PremadeSound.cs): "FFPS", format 1, channels, sample frames, then 16-bit samples;
// the game takes them as 32-bit floats, made here, where the browser's own compiler runs the loop
function readPremade(name, data) {
  const view = new DataView(data);
  const magic = String.fromCharCode(...new Uint8Array(data, 0, 4));
  if (data.byteLength < 16 || magic !== "FFPS" || view.getInt32(4, true) !== 1) return null;
  const channels = view.getInt32(8, true), frames = view.getInt32(12, true);
  if (data.byteLength !== 16 + channels * frames * 2) return null;
  const pcm = new Int16Array(data, 16), samples = new Float32Array(pcm.length);
  for (let i = 0; i < pcm.length; i++) samples[i] = pcm[i] / 32767;
  return { name, channels, frames, samples: new Uint8Array(samples.buffer) };
}

// the published folder's list names them: fetched beside the runtime
async function premadeClips() {
  try {
    const list = await fetch("assets.txt").then(r => r.ok ? r.text() : "");
    const files = list.split("\n").map(line => line.trim()).filter(line => /^premade\/[A-Za-z0-9_]+\.bin$/.test(line));
    const clips = await Promise.all(files.map(async file => {
      const reply = await fetch(file);
      return reply.ok ? readPremade(file.slice(8, -4), await reply.arrayBuffer()) : null;
    }));
    return clips.filter(clip => clip !== null);
  } catch (e) {
    say("premade clips: " + e.message);
    return [];
  }
}

function toBase64(bytes) {
  let text = "";
  for (let i = 0; i < bytes.length; i += 0x8000) text += String.fromCharCode.apply(null, bytes.subarray(i, i + 0x8000));
  return btoa(text);
}

let last = null, fpsFrames = 0, fpsFrom = 0;
function tick(t) {
  if (game.error !== null) return;
  const seconds = last === null ? 1 / 60 : (t - last) / 1000;
  last = t;
  try {
    const status = exports.Frame(seconds);
    game.framesDrawn++;
    if (status !== game.status) onStatus(status);
  } catch (e) {
    fail(e);
    return;
  }
  fpsFrames++;
  if (t - fpsFrom >= 1000) {
    game.fps = fpsFrames * 1000 / (t - fpsFrom);
    fpsFrames = 0;
    fpsFrom = t;
  }
  if (game.status !== "quit") requestAnimationFrame(tick);
}

function onStatus(status) {
  game.status = status;
  if (status === "menu" && game.menuAfter === null) game.menuAfter = (performance.now() - opened) / 1000;
  loading.hidden = status === "menu" || status === "playing" || status === "quit";
  ended.hidden = status !== "quit";
  // the menu's modes open their level selects from the main menu only, as its own cards do
  const atMenu = status === "menu";
  for (const button of modeButtons) button.disabled = !atMenu;
  modesHint.textContent = atMenu ? "Each opens its mode's level select." : "Each opens its mode's level select once the main menu is up with nothing open over it.";
}

for (const button of modeButtons) {
  button.addEventListener("click", () => {
    if (exports) exports.OpenMode(button.dataset.mode);
    button.blur();
    pageFrame.modeChosen();
    fit();
  });
}

document.getElementById("play-again").addEventListener("click", () => location.reload());

function startInput() {
  const toCanvas = event => {
    const box = canvas.getBoundingClientRect();
    return [(event.clientX - box.left) * canvas.width / box.width, (event.clientY - box.top) * canvas.height / box.height];
  };
  const down = new Set();
  canvas.addEventListener("pointerdown", event => {
    if (event.pointerType === "mouse" && event.button !== 0) return;
    event.preventDefault();
    canvas.setPointerCapture(event.pointerId);
    down.add(event.pointerId);
    exports.Touch("d", event.pointerId, ...toCanvas(event));
  });
  canvas.addEventListener("pointermove", event => {
    if (down.has(event.pointerId)) exports.Touch("m", event.pointerId, ...toCanvas(event));
  });
  canvas.addEventListener("pointerup", event => {
    if (down.delete(event.pointerId)) exports.Touch("u", event.pointerId, ...toCanvas(event));
  });
  canvas.addEventListener("pointercancel", event => {
    if (down.delete(event.pointerId)) exports.Touch("c", event.pointerId, 0, 0);
  });
  canvas.addEventListener("contextmenu", event => event.preventDefault());
  window.addEventListener("blur", () => {
    for (const id of down) exports.Touch("c", id, 0, 0);
    down.clear();
  });

  // Escape is the back key; so is the browser's back gesture, which the page takes back at once
  window.addEventListener("keydown", event => { if (event.key === "Escape" && !event.repeat) exports.BackKey(true); });
  window.addEventListener("keyup", event => { if (event.key === "Escape") exports.BackKey(false); });
  window.addEventListener("popstate", () => {
    exports.BackKey(true);
    requestAnimationFrame(() => requestAnimationFrame(() => exports.BackKey(false)));
    history.pushState({ game: true }, "");
  });

  const orientation = () => { turn.hidden = window.innerWidth >= window.innerHeight; };
  window.addEventListener("resize", orientation);
  orientation();
}

// Browsers let a page sound only after a touch or a key: the first one starts the audio clock, and each
// frame's mix is queued a little ahead of it, further after the queue ran dry (pageFrame.soundLead). A
// muted page goes on queueing the mix, silent, so unmuting picks it up at once.
function soundPlayer() {
  const RATE = 44100;
  // a frame's mix comes with each animation frame: 60 ms of room for frames that come late
  const lead = pageFrame.soundLead({ room: 0.06 });
  let context = null, gain = null, next = 0;
  return {
    start(muted) {
      if (context !== null) return;
      context = new AudioContext({ sampleRate: RATE, latencyHint: "interactive" });
      gain = context.createGain();
      gain.gain.value = muted ? 0 : 1;
      gain.connect(context.destination);
      context.resume();
      game.sound.started = true;
    },
    mute(muted) {
      if (gain !== null) gain.gain.setTargetAtTime(muted ? 0 : 1, context.currentTime, 0.015);
    },
    get started() { return context !== null; },
    get context() { return context; },
    play(bytes, frame) {
      game.sound.chunks++;
      if (context === null || context.state !== "running") return;
      const pcm = new Int16Array(bytes.buffer, bytes.byteOffset, bytes.byteLength / 2);
      const frames = pcm.length / 2;
      const now = context.currentTime;
      if (next < now + 0.005) {
        if (next > 0) {
          game.sound.underruns++;
          lead.ranDry(now);
        }
        next = now + lead.seconds;
      } else {
        lead.played(now);
      }
      if (next > now + lead.most) return;
      const buffer = context.createBuffer(2, frames, RATE);
      const left = buffer.getChannelData(0), right = buffer.getChannelData(1);
      for (let i = 0; i < frames; i++) {
        left[i] = pcm[2 * i] / 32768;
        right[i] = pcm[2 * i + 1] / 32768;
      }
      const node = context.createBufferSource();
      node.buffer = buffer;
      node.connect(gain);
      node.start(next);
      next += buffer.duration;
      game.sound.played++;
    },
  };
}

// The rail's sound button asks for the first touch until the sound starts; from then on it mutes and
// unmutes, and the page remembers the choice.
function startSound(sound) {
  let muted = localStorage.getItem("sound-muted") === "1", startedAt = -1;
  game.sound.muted = muted;
  const show = () => {
    const words = !sound.started ? "Tap for sound" : muted ? "Muted" : "Sound on";
    soundButton.title = words;
    soundButton.setAttribute("aria-label", words);
    soundButton.setAttribute("aria-pressed", muted ? "true" : "false");
    soundButton.classList.toggle("asks", !sound.started);
    soundButton.classList.toggle("off", sound.started && muted);
  };
  const begin = () => {
    if (sound.started) return;
    sound.start(muted);
    exports.SoundOn(true);
    startedAt = performance.now();
    show();
  };
  for (const type of ["pointerdown", "keydown"]) window.addEventListener(type, begin, true);
  soundButton.addEventListener("click", () => {
    // the tap that starts the sound does not also mute it
    if (performance.now() - startedAt < 600) return;
    muted = !muted;
    localStorage.setItem("sound-muted", muted ? "1" : "0");
    game.sound.muted = muted;
    sound.mute(muted);
    show();
  });
  soundButton.hidden = false;
  show();
}

// frames a second and the frame clock's split over a stretch of play
function benchmark(seconds) {
  return new Promise(resolve => {
    game.stats();
    const from = performance.now(), frames0 = game.framesDrawn;
    setTimeout(() => {
      const elapsed = (performance.now() - from) / 1000;
      const stats = game.stats();
      resolve({ fps: (game.framesDrawn - frames0) / elapsed, ...stats });
    }, seconds * 1000);
  });
}
