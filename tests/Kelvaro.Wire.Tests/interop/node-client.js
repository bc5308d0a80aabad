// A reference socket.io client for the wire tests, driven by JSON commands on stdin (one per line):
//   {"op":"connect","name":"a","url":"http://…","opts":{…}}   {"op":"emit","name":"a","event":"x","args":[…]}
//   {"op":"close","name":"a"}
// Everything it sees is printed as one JSON line on stdout, tagged with the socket's name.
const readline = require("readline");
const { io } = require("socket.io-client");

const out = (o) => process.stdout.write(JSON.stringify(o) + "\n");
const sockets = new Map();

function connect(cmd) {
  const socket = io(cmd.url, { forceNew: true, ...(cmd.opts || {}) });
  const name = cmd.name;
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
  socket.onAny((event, ...args) => out({ name, type: "event", event, count: args.length, args, ...engineView() }));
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
    case "emit":
      socket.emit(cmd.event, ...(cmd.args || []));
      break;
    case "emitText":
      // an event whose argument is a string of the given length
      socket.emit(cmd.event, "x".repeat(cmd.length));
      break;
    case "close":
      socket.close();
      break;
  }
});
rl.on("close", () => process.exit(0));
out({ type: "ready" });
