// A reference socket.io client for the wire tests, driven by JSON commands on stdin (one per line):
//   {"op":"connect","name":"a","url":"http://…","opts":{…}}   {"op":"emit","name":"a","event":"x","args":[…]}
//   {"op":"emitAck","name":"a","event":"x","args":[…],"id":1}  {"op":"stats","name":"a"}  {"op":"close","name":"a"}
//   {"op":"manager","name":"m","url":"http://…","opts":{…}}   an Engine.IO session that joins no namespace
//   {"op":"join","name":"b","of":"a","nsp":"/admin","opts":{…}}  another namespace over a's Engine.IO connection
// With "reportPings": true on connect, every ping is printed with the milliseconds since the open packet.
// Everything it sees is printed as one JSON line on stdout, tagged with the socket's name. Binary data
// travels in these lines as {"$bin":"<base64>"}, both ways. An event from the server that asks for an
// acknowledgement is answered with "ack:<event>" followed by the event's own arguments.
const readline = require("readline");
const { io, Manager } = require("socket.io-client");

const out = (o) => process.stdout.write(JSON.stringify(o) + "\n");
const sockets = new Map();
const pings = new Map();

// {"$bin":…} to Buffer, recursively
function fromJson(v) {
  if (Array.isArray(v)) return v.map(fromJson);
  if (v && typeof v === "object") {
    if (typeof v.$bin === "string" && Object.keys(v).length === 1) return Buffer.from(v.$bin, "base64");
    const o = {};
    for (const k of Object.keys(v)) o[k] = fromJson(v[k]);
    return o;
  }
  return v;
}

// Buffer / ArrayBuffer to {"$bin":…}, recursively
function toJson(v) {
  if (Buffer.isBuffer(v)) return { $bin: v.toString("base64") };
  if (v instanceof ArrayBuffer) return { $bin: Buffer.from(v).toString("base64") };
  if (ArrayBuffer.isView(v)) return { $bin: Buffer.from(v.buffer, v.byteOffset, v.byteLength).toString("base64") };
  if (Array.isArray(v)) return v.map(toJson);
  if (v && typeof v === "object") {
    const o = {};
    for (const k of Object.keys(v)) o[k] = toJson(v[k]);
    return o;
  }
  return v;
}

function watchEngine(name, manager, report) {
  pings.set(name, 0);
  manager.on("open", () => {
    const openedAt = Date.now();
    manager.engine.on("ping", () => {
      pings.set(name, pings.get(name) + 1);
      if (report) out({ name, type: "ping", n: pings.get(name), afterOpenMs: Date.now() - openedAt });
    });
  });
}

function connect(cmd) {
  const socket = io(cmd.url, { forceNew: true, ...(cmd.opts || {}) });
  watchEngine(cmd.name, socket.io, cmd.reportPings === true);
  watchSocket(cmd.name, socket);
}

function join(cmd) {
  watchSocket(cmd.name, sockets.get(cmd.of).io.socket(cmd.nsp, cmd.opts || {}));
}

function watchSocket(name, socket) {
  sockets.set(name, socket);
  const engineView = () => ({
    engineId: socket.io.engine ? socket.io.engine.id : null,
    transport: socket.io.engine && socket.io.engine.transport ? socket.io.engine.transport.name : null,
  });
  socket.io.on("open", () => {
    out({ name, type: "open", ...engineView() });
    socket.io.engine.on("upgrade", (t) => out({ name, type: "upgrade", transport: t.name }));
  });
  socket.on("connect", () => out({ name, type: "connect", id: socket.id, ...engineView() }));
  socket.on("connect_error", (err) => out({ name, type: "connect_error", message: err.message, data: err.data ?? null }));
  socket.on("disconnect", (reason) => out({ name, type: "disconnect", reason }));
  socket.onAny((event, ...args) => {
    let acked = false;
    if (args.length > 0 && typeof args[args.length - 1] === "function") {
      const ack = args.pop();
      ack("ack:" + event, ...args);
      acked = true;
    }
    out({ name, type: "event", event, count: args.length, args: toJson(args), acked, ...engineView() });
  });
  if (!socket.connected && !socket.active) socket.connect();
}

function manager(cmd) {
  const name = cmd.name;
  const m = new Manager(cmd.url, { autoConnect: false, reconnection: false, ...(cmd.opts || {}) });
  watchEngine(name, m);
  let openedAt = 0;
  m.open((err) => {
    openedAt = Date.now();
    out({ name, type: err ? "manager-error" : "manager-open", transport: err ? null : m.engine.transport.name });
  });
  m.on("close", (reason) => out({ name, type: "manager-close", reason, afterMs: Date.now() - openedAt }));
}

const rl = readline.createInterface({ input: process.stdin });
rl.on("line", (line) => {
  if (!line.trim()) return;
  const cmd = JSON.parse(line);
  const socket = sockets.get(cmd.name);
  switch (cmd.op) {
    case "connect":
      connect(cmd);
      break;
    case "manager":
      manager(cmd);
      break;
    case "join":
      join(cmd);
      break;
    case "emit":
      socket.emit(cmd.event, ...fromJson(cmd.args || []));
      break;
    case "emitAck":
      socket.emit(cmd.event, ...fromJson(cmd.args || []), (...args) =>
        out({ name: cmd.name, type: "ack", id: cmd.id, count: args.length, args: toJson(args) }));
      break;
    case "emitText":
      // an event whose argument is a string of the given length
      socket.emit(cmd.event, "x".repeat(cmd.length));
      break;
    case "stats":
      out({ name: cmd.name, type: "stats", pings: pings.get(cmd.name) ?? 0, connected: socket ? socket.connected : null });
      break;
    case "close":
      socket.close();
      break;
  }
});
rl.on("close", () => process.exit(0));
out({ type: "ready" });
