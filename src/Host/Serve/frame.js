// The frame around the game (frame.css), the same in the served page and the WebAssembly build: which
// edge the rail of controls takes, whether the panel starts shown, the canvas fitted to the stage, the
// addresses the game opens, and how far ahead of the speaker the sound is queued.
"use strict";
window.pageFrame = (() => {
  const RAIL = 44, PANEL = 220;
  // the aspects the game's screens are laid out for (the host's WindowScreen): a tablet's 4:3 to a tall phone's
  const NARROWEST = 4 / 3, WIDEST = 2.2;

  // what a game of those aspects covers of a stage of that size (it is turned landscape, as its screen is)
  function gameArea(width, height) {
    if (width <= 0 || height <= 0) return 0;
    const aspect = Math.min(WIDEST, Math.max(NARROWEST, Math.max(width, height) / Math.min(width, height)));
    const w = Math.min(width, height * aspect);
    return w * (w / aspect);
  }

  // the rail goes along the edge where it costs the game the less room
  function railOnTop(width, height) {
    return gameArea(width, height - RAIL) > gameArea(width - RAIL, height);
  }

  // the panel starts shown only on a wide window with a mouse, and only where the game beside it keeps the
  // window's whole height: elsewhere it would take the game's room (it opens from the rail)
  function panelFits(width, height, coarse) {
    if (coarse || width < 900) return false;
    const top = railOnTop(width, height);
    return (width - PANEL - (top ? 0 : RAIL)) / (height - (top ? RAIL : 0)) >= NARROWEST;
  }

  function layout() {
    document.body.classList.toggle("rail-top", railOnTop(window.innerWidth, window.innerHeight));
  }

  // the rail's icons, drawn in the button's own colour
  const ICONS = {
    menu: '<path d="M3 5h14M3 10h14M3 15h14"/>',
    sound: '<path d="M7.5 15V4.5l9-2V13"/><circle class="solid" cx="5" cy="15" r="2.5"/><circle class="solid" cx="14" cy="13" r="2.5"/>'
      + '<path class="slash" d="M2 2l16 16"/>',
    download: '<path d="M10 3v10M5.5 8.5 10 13l4.5-4.5M4 17h12"/>',
    fullscreen: '<path d="M3 7.5V3h4.5M12.5 3H17v4.5M17 12.5V17h-4.5M7.5 17H3v-4.5"/>',
    open: '<path d="M11.5 3H17v5.5M17 3l-7.5 7.5M14.5 11.5V17H3V5.5h5.5"/>',
  };

  let roomy = true;
  function start() {
    for (const tool of document.querySelectorAll("[data-icon]")) {
      tool.insertAdjacentHTML("afterbegin", '<svg viewBox="0 0 20 20" aria-hidden="true">' + ICONS[tool.dataset.icon] + "</svg>");
    }
    roomy = panelFits(window.innerWidth, window.innerHeight, window.matchMedia("(pointer: coarse)").matches);
    document.body.classList.toggle("panel-hidden", !roomy);
    layout();
    window.addEventListener("resize", layout);
  }

  function togglePanel() {
    document.body.classList.toggle("panel-hidden");
  }

  // once a mode is chosen from a panel that had no room beside the game, the panel gives the room back
  function modeChosen() {
    if (!roomy) document.body.classList.add("panel-hidden");
  }

  // The game's pixels one to one on the screen's own, centred on whole device pixels: its screen was made
  // for the room beside the rail. Only where the room holds more pixels than the screen (a high-density
  // screen past the pixel budget, or a window grown since) are they scaled up to fill it, and only in a
  // window shrunk since are they scaled down. A pixel or two the screen's even sides leave over stays a margin.
  function fit(canvas, stage) {
    const ratio = window.devicePixelRatio || 1, room = stage.getBoundingClientRect();
    const roomWidth = Math.floor(room.width * ratio + 1e-6), roomHeight = Math.floor(room.height * ratio + 1e-6);
    let scale = Math.min(roomWidth / canvas.width, roomHeight / canvas.height);
    if (scale > 1 && Math.min(roomWidth - canvas.width, roomHeight - canvas.height) <= 2) scale = 1;
    const width = Math.max(1, Math.floor(canvas.width * scale)), height = Math.max(1, Math.floor(canvas.height * scale));
    const left = Math.round(room.left * ratio + (roomWidth - width) / 2), top = Math.round(room.top * ratio + (roomHeight - height) / 2);
    canvas.style.width = width / ratio + "px";
    canvas.style.height = height / ratio + "px";
    canvas.style.left = left / ratio - room.left + "px";
    canvas.style.top = top / ratio - room.top + "px";
  }

  // An address the game opens goes to a new tab that cannot reach back into this page (noopener). A
  // browser lets a page open one only shortly after the player's own click or tap; past that (the game
  // opened it later, or a second one), the rail's link offers it, and one click opens it. Only web
  // addresses are opened: the host refuses the rest, and so does the page.
  const addresses = [];
  function openAddress(url) {
    let address = null;
    try {
      address = new URL(url);
    } catch (error) {
      // not an address at all
    }
    if (address === null || (address.protocol !== "https:" && address.protocol !== "http:")) {
      addresses.push({ url: String(url), how: "refused" });
      console.warn("The game asked to open something that is not a web address; it stays closed.");
      return "refused";
    }
    const seen = { url: address.href, how: "opened" };
    addresses.push(seen);
    if (navigator.userActivation !== undefined && navigator.userActivation.isActive) {
      window.open(address.href, "_blank", "noopener,noreferrer");
      return seen.how;
    }
    const link = document.getElementById("open-address");
    const words = "Open " + address.hostname + " in a new tab";
    seen.how = "offered";
    link.href = address.href;
    link.title = words;
    link.querySelector(".words").textContent = words;
    link.onclick = () => {
      seen.how = "opened";
      // the click follows the link first
      setTimeout(() => { link.hidden = true; }, 0);
    };
    link.hidden = false;
    return seen.how;
  }

  // How far ahead of the speaker the page queues the sound, in seconds of its audio clock: a little at
  // first; more each time the queue runs dry (the page was busy elsewhere), up to what a player still
  // hears as in time with the game; less again, a step at a time, once it has played a while without.
  // The queue holds at most the lead and some room for the chunks a busy page takes at once, never more
  // than 115 ms: with the speaker's own latency, a sound is heard within 150 ms of its frame.
  function soundLead({ least = 0.06, most = 0.09, step = 0.02, ease = 0.01, steady = 10, room = 0.04, cap = 0.115 } = {}) {
    let lead = least, changed = 0;
    const round = seconds => Math.round(seconds * 1000) / 1000;
    return {
      get seconds() { return lead; },
      get most() { return round(Math.min(cap, lead + room)); },
      ranDry(now) {
        lead = round(Math.min(most, lead + step));
        changed = now;
      },
      played(now) {
        if (lead > least && now - changed >= steady) {
          lead = round(Math.max(least, lead - ease));
          changed = now;
        }
      },
    };
  }

  return { start, layout, togglePanel, modeChosen, fit, openAddress, addresses, soundLead, gameArea, railOnTop, panelFits };
})();
