"use strict";
// The inspector's page: one WebSocket to the running game, JSON-RPC 2.0 over it.

const $ = (id) => document.getElementById(id);
/**
 * Builds an element. "class", "text" and "on..." props are special; the others become attributes,
 * where true gives an empty attribute and null, undefined or false gives none, so disabled: false
 * leaves an input enabled while 0 and "" are still written. Child strings are appended as text
 * nodes, not parsed as markup.
 */
const el = (tag, props, ...children) => {
  const e = document.createElement(tag);
  if (props) {
    for (const [k, v] of Object.entries(props)) {
      if (k === "class") e.className = v;
      else if (k === "text") e.textContent = v;
      else if (k.startsWith("on")) e.addEventListener(k.slice(2), v);
      else if (v !== undefined && v !== null && v !== false) e.setAttribute(k, v === true ? "" : v);
    }
  }
  // Null children are skipped, so a caller can pass an optional one inline, as renderFrame does
  // for a pass without a time.
  for (const c of children) if (c !== null && c !== undefined) e.append(c);
  return e;
};

// ---- connection ----------------------------------------------------------------------------------------------

let socket = null;
/**
 * Not reset on reconnect, so an id is not used twice while the page is open.
 */
let nextId = 1;
/**
 * Request id to its promise's resolve and reject; an entry stays until the answer arrives or the
 * socket closes.
 */
const pending = new Map();

/**
 * Opens the socket and wires its handlers. Each successful open runs start again, so a reconnect
 * reloads the history and renews the watches.
 */
function connect() {
  socket = new WebSocket(`ws://${location.host}/ws`);
  socket.onopen = () => {
    setStatus("live", "live");
    start();
  };
  // Also fires when a connection attempt fails, so the page keeps trying every 2 s until the game
  // answers.
  socket.onclose = () => {
    setStatus("down", "disconnected — retrying");
    // Answers to these requests cannot arrive on the next socket; without the rejection their
    // callers would wait forever.
    for (const p of pending.values()) p.reject(new Error("disconnected"));
    pending.clear();
    setTimeout(connect, 2000);
  };
  // Notifications are recognised by method name and answers by id. A message that fits neither is
  // ignored.
  socket.onmessage = (event) => {
    const msg = JSON.parse(event.data);
    if (msg.method === "frame.stats") onStats(msg.params);
    else if (msg.method === "log.tail") onLog(msg.params);
    else if (pending.has(msg.id)) {
      const p = pending.get(msg.id);
      pending.delete(msg.id);
      if (msg.error) p.reject(new Error(msg.error.message));
      else p.resolve(msg.result);
    }
  };
}

/**
 * Sends one request and returns a promise for its result. Without an open socket it rejects at
 * once rather than queueing, and an error answer rejects with the server's message, which callers
 * show to the user. There is no timeout on this side.
 */
function rpc(method, params) {
  return new Promise((resolve, reject) => {
    if (!socket || socket.readyState !== WebSocket.OPEN) {
      reject(new Error("not connected"));
      return;
    }
    const id = nextId++;
    pending.set(id, { resolve, reject });
    socket.send(JSON.stringify({ jsonrpc: "2.0", id, method, params }));
  });
}

function setStatus(kind, text) {
  const s = $("status");
  s.className = "status " + kind;
  s.textContent = text;
}

/**
 * Fetches the history first, then asks for live updates. The tree is loaded outside the try, so it
 * is requested even if one of these calls fails.
 */
async function start() {
  try {
    const [history, log] = await Promise.all([rpc("frame.stats", { frames: 600 }), rpc("log.tail", { count: 500 })]);
    // Emptied in place before refilling: after a reconnect the old samples and log lines would
    // otherwise appear twice.
    samples.length = 0;
    samples.push(...history.samples);
    $("log").textContent = "";
    for (const entry of log.entries) onLog(entry);
    await rpc("frame.stats+watch", {});
    await rpc("log.tail+watch", {});
  } catch (e) {
    setStatus("down", e.message);
  }
  refreshTree();
}

// ---- object tree ---------------------------------------------------------------------------------------------

const collapsed = new Set();
/**
 * The last tree received. Searching, folding and selecting redraw from it without asking the game.
 */
let treeData = [];
/**
 * The id being shown or asked for; it changes on click, before current holds that object's data.
 */
let selectedId = null;

/**
 * A failure puts its message where the tree was but leaves treeData alone, so the next renderTree
 * shows the last good tree.
 */
async function refreshTree() {
  try {
    treeData = await rpc("object.tree", {});
    renderTree();
  } catch (e) {
    $("tree").textContent = e.message;
  }
}

function renderTree() {
  const query = $("tree-search").value.trim().toLowerCase();
  const root = el("ul");
  for (const scene of treeData) {
    const items = scene.roots.map((n) => nodeItem(n, query)).filter(Boolean);
    // While searching, a scene without a match disappears; with no query an empty scene keeps its
    // heading.
    if (items.length === 0 && query) continue;
    root.append(el("li", { class: "scene", text: scene.name + (scene.persistent ? " (persistent)" : "") }));
    root.append(...items);
  }
  $("tree").replaceChildren(root);
}

/**
 * Builds the item for a node, or null when the search leaves nothing of it. Children are built
 * first, so a parent stays if anything below it matches: searching "wheel" in Car > Axle > Wheel
 * keeps all three and marks Wheel alone as a match.
 */
function nodeItem(node, query) {
  const childItems = node.children.map((c) => nodeItem(c, query)).filter(Boolean);
  const matches = query && node.name.toLowerCase().includes(query);
  if (query && !matches && childItems.length === 0) return null;
  // A search opens every branch but leaves the collapsed set untouched, so the folding returns
  // when the query is cleared.
  const open = query ? true : !collapsed.has(node.id);
  const toggle = el("span", { class: "toggle", text: node.children.length ? (open ? "▾" : "▸") : "" });
  toggle.addEventListener("click", (e) => {
    // The toggle lies inside the row, whose own click handler would otherwise select the object.
    e.stopPropagation();
    if (collapsed.has(node.id)) collapsed.delete(node.id);
    else collapsed.add(node.id);
    renderTree();
  });
  const row = el("div", {
    class: "node" + (node.activeInHierarchy ? "" : " inactive") + (matches ? " match" : "") + (node.id === selectedId ? " selected" : ""),
    role: "treeitem",
    "data-id": node.id,
    title: node.components.join(", "),
  }, toggle, el("span", { class: "name", text: node.name }), el("span", { class: "comps", text: node.components.filter((c) => c !== "Transform").join(" · ") }));
  row.addEventListener("click", () => select(node.id));
  const li = el("li", null, row);
  if (open && childItems.length) li.append(el("ul", null, ...childItems));
  return li;
}

$("tree-search").addEventListener("input", renderTree);
$("tree-refresh").addEventListener("click", refreshTree);

// ---- selected object -----------------------------------------------------------------------------------------

let current = null;

async function select(id) {
  selectedId = id;
  // Redrawn before the request so the highlight moves without waiting for the answer.
  renderTree();
  await loadObject();
}

/**
 * Loads the selected object into current and draws it. The timer passes refresh = true, which lets
 * the answer be dropped; a click's answer is drawn in any case.
 */
async function loadObject(refresh = false) {
  if (selectedId === null) return;
  // selectedId can change during the await, so the id asked for is kept to compare against.
  const asked = selectedId;
  try {
    const got = await rpc("object.get", { id: asked });
    // A refresh that lands once the user has started editing a value (or picked another object) would throw
    // that away: the next one shows the values.
    if (refresh && (selectedId !== asked || document.activeElement?.closest?.(".object"))) return;
    current = got;
    selectedId = current.id;
    renderObject();
  } catch (e) {
    // Clearing current also stops the one-second refresh, which would repeat the failing request,
    // for instance for an object that was destroyed.
    current = null;
    $("object-title").textContent = "No object selected";
    $("object-actions").hidden = true;
    $("object").replaceChildren(el("p", { class: "hint", text: e.message }));
  }
}

/**
 * Rebuilds the whole panel from current, with one block per component. After an edit, memberRow
 * swaps just the one row instead.
 */
function renderObject() {
  const o = current;
  $("object-title").textContent = o.name;
  $("object-actions").hidden = false;
  $("object-active").checked = o.active;
  const body = [];
  if (o.parent) body.push(el("p", { class: "hint" }, "in ", refLink(o.parent)));
  for (const c of o.components) {
    const details = el("details", { class: "component", open: true, "data-type": c.type },
      el("summary", null, c.type + " ", el("span", { class: "id", text: "#" + c.id })));
    for (const m of c.members) details.append(memberRow(c, m));
    body.push(details);
  }
  $("object").replaceChildren(...body);
}

/**
 * The id may be a component's: object.get accepts it and answers with the object that carries it.
 */
function refLink(ref) {
  return el("span", { class: "ref", text: ref.name + " (" + ref.type + ")", onclick: () => select(ref.id) });
}

/**
 * How many number inputs each kind gets; colours have their own editor.
 */
const numberKinds = { vector2: 2, vector3: 3, vector4: 4, quaternion: 4 };

/**
 * Builds the label and the editor that suits the member's kind. Editors listen for "change", which
 * fires when a value is committed rather than on each keystroke, and pass the new value to send.
 */
function memberRow(component, m) {
  const row = el("div", { class: "member", "data-member": m.name });
  row.append(el("label", { text: m.name, title: m.type + " " + m.member }));
  const value = el("div", { class: "value" });
  row.append(value);
  // Sends the value and replaces the row with one built from the answer, which holds the value
  // read back: if a setter clamps 5 to 1, the row shows 1. On failure the row stays as typed with
  // the message below it, and the next attempt removes that message.
  const send = async (v) => {
    row.querySelector(".error")?.remove();
    try {
      const back = await rpc("component.set", { id: component.id, member: m.name, value: v });
      row.replaceWith(memberRow(component, back));
      const fresh = document.querySelector(`.component [data-member="${CSS.escape(m.name)}"]`);
      fresh?.classList.add("saved");
      setTimeout(() => fresh?.classList.remove("saved"), 600);
    } catch (e) {
      row.append(el("div", { class: "error", text: e.message }));
    }
  };
  const ro = !!m.readOnly;
  switch (m.kind) {
    case "number":
    case "integer": {
      const input = el("input", { type: "number", step: m.kind === "integer" ? "1" : "any", value: m.value, disabled: ro });
      input.addEventListener("change", () => send(Number(input.value)));
      value.append(input);
      break;
    }
    case "boolean": {
      const input = el("input", { type: "checkbox", disabled: ro });
      input.checked = !!m.value;
      input.addEventListener("change", () => send(input.checked));
      value.append(input);
      break;
    }
    case "string": {
      const input = el("input", { type: "text", value: m.value ?? "", disabled: ro });
      input.addEventListener("change", () => send(input.value));
      value.append(input);
      break;
    }
    case "enum": {
      // For options that are not the current one, selected is false and el leaves the attribute
      // out.
      const select = el("select", { disabled: ro }, ...m.options.map((o) => el("option", { value: o, text: o, selected: o === m.value })));
      select.addEventListener("change", () => send(select.value));
      value.append(select);
      break;
    }
    case "vector2":
    case "vector3":
    case "vector4":
    case "quaternion": {
      const inputs = [];
      for (let i = 0; i < numberKinds[m.kind]; i++) {
        const input = el("input", { type: "number", step: "any", value: round(m.value?.[i]), disabled: ro, "aria-label": m.name + " " + "xyzw"[i] });
        // A change in one input sends all of them, since component.set takes the whole vector as
        // one array.
        input.addEventListener("change", () => send(inputs.map((x) => Number(x.value))));
        inputs.push(input);
      }
      value.append(...inputs);
      break;
    }
    case "color": {
      // A missing colour is shown as opaque white.
      const [r, g, b, a] = m.value ?? [1, 1, 1, 1];
      const picker = el("input", { type: "color", value: toHex(r, g, b), disabled: ro });
      const alpha = el("input", { type: "number", step: "0.05", min: "0", max: "1", value: round(a), disabled: ro, "aria-label": m.name + " alpha" });
      // The browser's picker has no alpha here, so alpha has its own input; a change in either
      // sends all four channels.
      const push = () => send([...fromHex(picker.value), Number(alpha.value)]);
      picker.addEventListener("change", push);
      alpha.addEventListener("change", push);
      value.append(picker, alpha);
      break;
    }
    // References are shown as links to follow and have no editor on the page.
    case "reference":
      value.append(m.value ? refLink(m.value) : el("span", { class: "readonly", text: "none" }));
      break;
    case "list":
      value.append(el("span", { class: "readonly", text: (m.count ?? 0) + " items" + preview(m.items) }));
      break;
    case "error":
      value.append(el("span", { class: "getter-error", text: m.error }));
      break;
    case "object":
      // An object with members is put on one line as name=value pairs; otherwise its text is
      // shown, or "null" without one.
      value.append(el("span", { class: "readonly", text: m.members ? m.members.map((x) => x.name + "=" + short(x)).join(", ") : (m.text ?? "null") }));
      break;
    default:
      value.append(el("span", { class: "readonly", text: String(m.value) }));
  }
  return row;
}

/**
 * Keeps four decimals, so 0.123456 becomes 0.1235. Anything but a number is returned unchanged.
 */
function round(v) {
  return typeof v === "number" ? Math.round(v * 10000) / 10000 : v;
}

/**
 * One-line form of a value for lists and nested objects: [1, 2.00004, 3] gives "(1, 2, 3)", a
 * reference gives its name, and a list without a value gives its count, such as "[3]".
 */
function short(m) {
  if (m.value === null || m.value === undefined) return m.kind === "list" ? "[" + (m.count ?? 0) + "]" : "null";
  if (Array.isArray(m.value)) return "(" + m.value.map(round).join(", ") + ")";
  if (typeof m.value === "object") return m.value.name;
  return String(round(m.value));
}

/**
 * Shows at most four items: a list of six gives the first four and then an ellipsis.
 */
function preview(items) {
  if (!items || items.length === 0) return "";
  return ": " + items.slice(0, 4).map(short).join(", ") + (items.length > 4 ? ", …" : "");
}

/**
 * Channels are clamped to 0..1, since two hex digits hold no more: (1, 0.5, 0) gives 255, 128, 0,
 * so "#ff8000", and a channel of 3 becomes "ff".
 */
const toHex = (r, g, b) => "#" + [r, g, b].map((c) => Math.round(Math.min(1, Math.max(0, c)) * 255).toString(16).padStart(2, "0")).join("");
/**
 * Reads the digit pairs after the "#". The picker has 256 steps per channel, so 0.5 comes back
 * from "80" as about 0.502.
 */
const fromHex = (hex) => [1, 3, 5].map((i) => parseInt(hex.slice(i, i + 2), 16) / 255);

$("object-active").addEventListener("change", async (e) => {
  if (!current) return;
  await rpc("object.setActive", { id: current.id, active: e.target.checked }).catch((err) => alert(err.message));
  // The whole tree is read again because switching an object also changes activeInHierarchy for
  // the objects below it.
  refreshTree();
});

$("object-destroy").addEventListener("click", async () => {
  if (!current || !confirm("Destroy " + current.name + " and everything below it?")) return;
  await rpc("object.destroy", { id: current.id }).catch((err) => alert(err.message));
  selectedId = null;
  // With current cleared, the refresh timer stops asking for this id.
  current = null;
  $("object-title").textContent = "No object selected";
  $("object-actions").hidden = true;
  $("object").replaceChildren(el("p", { class: "hint", text: "Destroyed." }));
  setTimeout(refreshTree, 100);
});

// Values change as the game runs: read them again unless the user is typing in one.
setInterval(() => {
  if (current && !document.activeElement?.closest?.(".object")) loadObject(true);
}, 1000);
// Picks up objects the game has created or destroyed meanwhile. While the search box has focus,
// this timer leaves the tree alone.
setInterval(() => {
  if (document.activeElement !== $("tree-search")) refreshTree();
}, 3000);

// ---- frame-time graph ----------------------------------------------------------------------------------------

const samples = [];
/**
 * Picked by the camera's index and wrapped around, so a ninth camera shares the first colour.
 */
const cameraColours = ["#c792ea", "#f78c6c", "#89ddff", "#c3e88d", "#ffcb6b", "#f07178", "#82aaff", "#b2ccd6"];
/**
 * True while a redraw is waiting, so several samples arriving within one animation frame cause one
 * drawing.
 */
let drawQueued = false;
let lastFps = performance.now();
let framesSince = 0;

/**
 * Takes one frame's sample: keeps the newest 600, counts it towards the fps figure and asks for a
 * redraw.
 */
function onStats(s) {
  samples.push(s);
  if (samples.length > 600) samples.splice(0, samples.length - 600);
  framesSince++;
  $("frame-no").textContent = "frame " + s.frame;
  const now = performance.now();
  if (now - lastFps >= 1000) {
    // Averaged over the time that really passed, at least a second: 150 frames in 1250 ms give
    // 120.0 fps.
    $("fps").textContent = (framesSince * 1000 / (now - lastFps)).toFixed(1) + " fps";
    lastFps = now;
    framesSince = 0;
  }
  if (!drawQueued) {
    drawQueued = true;
    requestAnimationFrame(drawGraph);
  }
}

/**
 * Expects ascending values and returns one of them without interpolating. Of ten values, p = 0.5
 * gives index 5 and p = 0.99 gives index 9; the min keeps p = 1 inside the array.
 */
function percentile(sorted, p) {
  if (sorted.length === 0) return 0;
  return sorted[Math.min(sorted.length - 1, Math.floor(p * sorted.length))];
}

function drawGraph() {
  // Cleared first, so a sample arriving after this drawing can queue the next one.
  drawQueued = false;
  const canvas = $("graph");
  const dpr = window.devicePixelRatio || 1;
  const w = canvas.clientWidth, h = canvas.clientHeight;
  // The bitmap follows the device pixels to stay sharp. It is assigned only when the size differs,
  // since setting a canvas size resets the canvas.
  if (canvas.width !== Math.round(w * dpr) || canvas.height !== Math.round(h * dpr)) {
    canvas.width = Math.round(w * dpr);
    canvas.height = Math.round(h * dpr);
  }
  const g = canvas.getContext("2d");
  // From here on coordinates are CSS pixels. setTransform replaces the old matrix, so the scale
  // does not build up from one drawing to the next.
  g.setTransform(dpr, 0, 0, dpr, 0, 0);
  g.clearRect(0, 0, w, h);
  const intervals = samples.map((s) => s.intervalMs);
  const sorted = [...intervals].sort((a, b) => a - b);
  const p50 = percentile(sorted, 0.5), p99 = percentile(sorted, 0.99);
  // The scale leaves 25% above the 99th percentile, so a rare long frame does not flatten the
  // rest, yet every work time fits. With p99 at 16 ms and work up to 10 ms the top is 20 ms, and
  // an interval of 50 ms is drawn at the upper edge.
  const top = Math.max(p99 * 1.25, 1, ...samples.map((s) => s.workMs));
  const pad = { l: 40, r: 8, t: 8, b: 16 };
  const x = (i) => pad.l + (w - pad.l - pad.r) * (i / 599);
  const y = (v) => pad.t + (h - pad.t - pad.b) * (1 - Math.min(v, top) / top);
  // Right-aligns a short history: 100 samples start at slot 500, so the newest sits at slot 599,
  // the right edge.
  const offset = 600 - samples.length;

  g.strokeStyle = "#2e333d";
  g.fillStyle = "#8a919e";
  g.font = "10px system-ui, sans-serif";
  g.lineWidth = 1;
  for (let i = 0; i <= 4; i++) {
    // The half pixel centres a 1-pixel line on a pixel row instead of blurring it over two.
    const v = top * i / 4, yy = Math.round(y(v)) + 0.5;
    g.beginPath();
    g.moveTo(pad.l, yy);
    g.lineTo(w - pad.r, yy);
    g.stroke();
    g.fillText(v.toFixed(v < 10 ? 1 : 0) + " ms", 2, yy + 3);
  }

  const line = (values, colour, width) => {
    g.strokeStyle = colour;
    g.lineWidth = width;
    g.beginPath();
    values.forEach((v, i) => (i === 0 ? g.moveTo(x(i + offset), y(v)) : g.lineTo(x(i + offset), y(v))));
    g.stroke();
  };
  const names = [];
  // Cameras are listed in order of first appearance; the same index picks the colour of the line
  // and of its legend entry.
  for (const s of samples) for (const c of s.cameras) if (!names.includes(c.name)) names.push(c.name);
  // A camera missing from a sample counts as 0 ms there, so each line has a point for every
  // sample.
  names.forEach((name, k) => line(samples.map((s) => s.cameras.find((c) => c.name === name)?.renderMs ?? 0), cameraColours[k % cameraColours.length], 1));
  line(samples.map((s) => s.workMs), "#5fd39a", 1.2);
  // Drawn after the other lines, so the frame interval lies on top of them.
  line(intervals, "#5aa9ff", 1.6);

  const mark = (v, label, colour) => {
    const yy = Math.round(y(v)) + 0.5;
    g.setLineDash([4, 3]);
    g.strokeStyle = colour;
    g.lineWidth = 1;
    g.beginPath();
    g.moveTo(pad.l, yy);
    g.lineTo(w - pad.r, yy);
    g.stroke();
    // The dash pattern is context state and would carry over to the curves of the next drawing.
    g.setLineDash([]);
    g.fillStyle = colour;
    g.fillText(label + " " + v.toFixed(2) + " ms", w - pad.r - 90, yy - 3);
  };
  if (samples.length) {
    mark(p50, "p50", "#f2c14e");
    mark(p99, "p99", "#ff6b6b");
  }
  canvas.dataset.points = String(samples.length);

  const legend = [["interval", "#5aa9ff"], ["work", "#5fd39a"], ...names.map((n, k) => [n, cameraColours[k % cameraColours.length]])];
  $("graph-legend").replaceChildren(...legend.map(([n, c]) => {
    const swatch = el("i");
    swatch.style.background = c;
    return el("span", null, swatch, n);
  }));
}

window.addEventListener("resize", drawGraph);

// ---- the frame: passes, draws and screenshot ----------------------------------------------------------------

$("capture").addEventListener("click", capture);

/**
 * Requests the dump and the screenshot together and shows them once both have arrived; if either
 * fails, its message replaces the passes. The button stays disabled meanwhile, so captures do not
 * overlap, and finally restores it in both cases.
 */
async function capture() {
  const button = $("capture");
  button.disabled = true;
  button.textContent = "Capturing…";
  try {
    const [dump, shot] = await Promise.all([rpc("frame.dump", {}), rpc("frame.screenshot", {})]);
    renderFrame(dump);
    $("screenshot").src = "data:image/png;base64," + shot.png;
    $("shot-caption").textContent = shot.width + " × " + shot.height;
  } catch (e) {
    $("passes").replaceChildren(el("p", { class: "hint", text: e.message }));
  } finally {
    button.disabled = false;
    button.textContent = "Capture next frame";
  }
}

function renderFrame(dump) {
  const frame = dump.frames[0];
  // The open draw table belongs to a pass of the previous capture.
  $("draws").hidden = true;
  if (!frame) {
    $("passes").replaceChildren(el("p", { class: "hint", text: "The frame rendered nothing." }));
    return;
  }
  // The camera's time and draw count come from the newest live sample, matched by name, not from
  // the dump; without a match they are left out.
  const last = samples[samples.length - 1];
  const blocks = frame.cameras.map((cam) => {
    const time = last?.cameras.find((c) => c.name === cam.name);
    const meta = cam.renderType + " → " + cam.target + " " + cam.width + "×" + cam.height + (time ? " · " + time.renderMs.toFixed(2) + " ms · " + time.draws + " draws" : "");
    const strip = el("div", { class: "strip" });
    for (const pass of cam.passes) {
      // Counts objects, not draws: draws with 3, 0 and 2 objects show 5.
      const objects = pass.draws.reduce((n, d) => n + d.objects.length, 0);
      const b = el("button", { class: "pass" + (pass.draws.length ? "" : " empty"), title: pass.eventName + (pass.commands.length ? "\n" + pass.commands.join("\n") : "") },
        pass.name, el("span", { class: "n", text: String(objects) }), pass.cpuMs === undefined ? null : el("span", { class: "ms", text: pass.cpuMs.toFixed(2) + " ms" }));
      b.addEventListener("click", () => {
        document.querySelectorAll(".pass.open").forEach((p) => p.classList.remove("open"));
        b.classList.add("open");
        showDraws(cam, pass);
      });
      strip.append(b);
    }
    return el("div", { class: "camera" }, el("div", { class: "camera-head" }, el("strong", { text: cam.name }), el("span", { class: "meta", text: meta })), strip);
  });
  $("passes").replaceChildren(el("p", { class: "hint", text: "Frame " + frame.frame + ": each camera's passes in order, with the objects each drew and the time the renderer spent in it. Click a pass for its draws." }), ...blocks);
}

/**
 * Lists one row per object drawn. A draw without objects still gets a row, with its tags, so that
 * it is not lost from the table.
 */
function showDraws(cam, pass) {
  const rows = [];
  for (const d of pass.draws) {
    if (d.objects.length === 0) {
      rows.push(el("tr", null, el("td", { text: d.kind }), el("td", { text: "—" }), el("td", { text: "" }), el("td", { text: d.tags.join(", ") }), el("td", { class: "state", text: "" })));
    }
    for (const o of d.objects) {
      const s = o.state;
      // Blend factors appear only when blending is on, "write" only when depth is written, and the
      // instance count only when it is not zero.
      const state = (s.blend ? "blend " + s.srcBlend + "/" + s.dstBlend : "opaque") + " · z " + (s.depthWrite ? "write " : "") + s.depthTest + " · cull " + s.cull + (o.instances ? " · ×" + o.instances : "");
      rows.push(el("tr", null, el("td", { text: d.kind }), el("td", { text: o.name }), el("td", { text: o.material }), el("td", { text: o.pass }), el("td", { class: "state", text: state })));
    }
  }
  const table = el("table", null,
    el("thead", null, el("tr", null, ...["kind", "object", "material", "pass tag", "state"].map((t) => el("th", { text: t })))),
    el("tbody", null, ...rows));
  const box = $("draws");
  // A pass without draws shows its recorded commands in place of the table.
  box.replaceChildren(el("h3", { text: cam.name + " · " + pass.name + " · " + pass.draws.length + " draws" + (pass.cpuMs !== undefined ? " · " + pass.cpuMs.toFixed(2) + " ms" : "") }), rows.length ? table : el("p", { class: "hint", text: "No draws: " + (pass.commands.join("; ") || "nothing recorded") }));
  box.hidden = false;
}

// ---- log -----------------------------------------------------------------------------------------------------

const logTypes = ["Log", "Warning", "Error", "Exception", "Assert"];
/**
 * The ticked types, consulted by onLog for each new line and by the boxes for the lines already
 * listed.
 */
const shownTypes = new Set(logTypes);
$("log-filter").append(...logTypes.map((t) => {
  const box = el("input", { type: "checkbox", checked: true, "data-type": t });
  box.addEventListener("change", () => {
    if (box.checked) shownTypes.add(t);
    else shownTypes.delete(t);
    // Lines are hidden rather than removed, so ticking the box again brings them back without
    // asking the game.
    for (const li of $("log").children) li.hidden = !shownTypes.has(li.dataset.type);
  });
  return el("label", null, box, t);
}));

/**
 * Adds one line, whether from the fetched history or from a live notification.
 */
function onLog(entry) {
  const list = $("log");
  // Measured before appending, because the new line makes the list taller. The view follows the
  // log only if it was within 4 pixels of the end, so a user who has scrolled up stays there.
  const atEnd = list.scrollTop + list.clientHeight >= list.scrollHeight - 4;
  const li = el("li", { class: entry.type, "data-type": entry.type, title: entry.stackTrace ?? "" },
    el("span", { class: "t", text: entry.time.slice(11, 23) }), entry.message);
  li.hidden = !shownTypes.has(entry.type);
  list.append(li);
  // The oldest lines go first, which bounds the page's memory however long the game logs.
  while (list.children.length > 1000) list.firstChild.remove();
  if (atEnd) list.scrollTop = list.scrollHeight;
}

// ---- host message --------------------------------------------------------------------------------------------

$("host-form").addEventListener("submit", async (e) => {
  // Stops the browser from submitting the form and reloading the page, which would drop the
  // socket.
  e.preventDefault();
  const result = $("host-result");
  const body = $("host-body").value;
  try {
    // An empty body box is sent as null. A refusal by the server rejects the call and is shown in
    // the result line.
    await rpc("host.send", { key: $("host-key").value, message: body === "" ? null : body });
    result.className = "hint";
    result.textContent = "Delivered " + $("host-key").value + ".";
  } catch (err) {
    result.className = "hint bad";
    result.textContent = err.message;
  }
});

// Opens the first connection; onopen then loads the data, and onclose takes care of later
// attempts.
connect();
