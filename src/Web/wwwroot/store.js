// The game's records in IndexedDB: read whole before the game starts, each write one transaction, so a
// record holds either its old bytes or its new ones. Writes go in order; a refused one is told to the game.
"use strict";

const DATABASE = "freestyle-football", RECORDS = "records";

function request(r) {
  return new Promise((resolve, reject) => { r.onsuccess = () => resolve(r.result); r.onerror = () => reject(r.error); });
}

function toBase64(bytes) {
  let text = "";
  for (let i = 0; i < bytes.length; i += 0x8000) text += String.fromCharCode.apply(null, bytes.subarray(i, i + 0x8000));
  return btoa(text);
}

export async function openStore(log) {
  let db = null;
  const records = {};
  try {
    db = await new Promise((resolve, reject) => {
      const open = indexedDB.open(DATABASE, 1);
      open.onupgradeneeded = () => open.result.createObjectStore(RECORDS);
      open.onsuccess = () => resolve(open.result);
      open.onerror = () => reject(open.error);
      open.onblocked = () => reject(new Error("the database is held by another tab"));
    });
    const tx = db.transaction(RECORDS, "readonly");
    const store = tx.objectStore(RECORDS);
    const [keys, values] = await Promise.all([request(store.getAllKeys()), request(store.getAll())]);
    keys.forEach((key, i) => {
      const value = values[i];
      // anything but bytes is kept as the bytes of its text, for the game to judge (and move aside)
      const bytes = value instanceof Uint8Array ? value : new TextEncoder().encode(String(value));
      records[key] = toBase64(bytes);
    });
  } catch (e) {
    log("Preferences: the browser's database cannot be opened (" + (e && e.message ? e.message : e) + "); this visit keeps nothing");
    db = null;
  }

  let queue = Promise.resolve();
  let failed = () => {};
  function write(key, action) {
    if (db === null) return;
    queue = queue.then(() => new Promise(resolve => {
      let tx;
      try {
        tx = db.transaction(RECORDS, "readwrite", { durability: "strict" });
        action(tx.objectStore(RECORDS));
      } catch (e) {
        failed(key, e && e.name === "QuotaExceededError", e && e.message ? e.message : String(e));
        resolve();
        return;
      }
      tx.oncomplete = () => { store.writes++; resolve(); };
      tx.onabort = tx.onerror = () => {
        const e = tx.error;
        if (e) failed(key, e.name === "QuotaExceededError", e.name + ": " + e.message);
        resolve();
      };
    }));
  }

  const store = {
    records,
    writes: 0,
    get open() { return db !== null; },
    onFailed(handler) { failed = handler; },
    put(key, bytes) { write(key, s => s.put(bytes, key)); },
    remove(key) { write(key, s => s.delete(key)); },
    settled() { return queue; },
  };
  return store;
}
