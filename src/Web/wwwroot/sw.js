// Keeps the game's files so it starts without a network after the first visit. assets.txt (written at
// publish) lists them; the cache is named after that list, so a new build brings a fresh cache and the
// old one goes. Requests are answered from the cache first, then from the network.
"use strict";

const PREFIX = "freestyle-football-";

async function assets() {
  const response = await fetch("assets.txt", { cache: "no-store" });
  if (!response.ok) throw new Error("assets.txt: " + response.status);
  const text = await response.text();
  const digest = await crypto.subtle.digest("SHA-256", new TextEncoder().encode(text));
  const name = PREFIX + Array.from(new Uint8Array(digest).slice(0, 8), b => b.toString(16).padStart(2, "0")).join("");
  return { name, files: ["./", ...text.split("\n").map(l => l.trim()).filter(l => l.length > 0)] };
}

self.addEventListener("install", event => {
  event.waitUntil((async () => {
    const { name, files } = await assets();
    const cache = await caches.open(name);
    await cache.addAll(files);
    await self.skipWaiting();
  })());
});

self.addEventListener("activate", event => {
  event.waitUntil((async () => {
    const { name } = await assets().catch(() => ({ name: null }));
    if (name !== null) {
      for (const key of await caches.keys()) {
        if (key.startsWith(PREFIX) && key !== name) await caches.delete(key);
      }
    }
    await self.clients.claim();
  })());
});

self.addEventListener("fetch", event => {
  const request = event.request;
  if (request.method !== "GET" || new URL(request.url).origin !== self.location.origin) return;
  event.respondWith((async () => {
    const hit = await caches.match(request, { ignoreSearch: true });
    if (hit) return hit;
    try {
      return await fetch(request);
    } catch (e) {
      // offline, and a page address the cache knows under its folder's name
      const page = request.mode === "navigate" ? await caches.match("./") : undefined;
      if (page) return page;
      throw e;
    }
  })());
});
