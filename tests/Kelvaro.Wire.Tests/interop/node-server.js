// A reference socket.io server for the wire tests. Options come as JSON in argv[2];
// every observation is printed as one JSON line on stdout. Binary data is printed as {"$bin":"<base64>"}.
const http = require("http");
const { Server } = require("socket.io");

const opts = JSON.parse(process.argv[2] || "{}");
const out = (o) => process.stdout.write(JSON.stringify(o) + "\n");

function toJson(v) {
  if (Buffer.isBuffer(v)) return { $bin: v.toString("base64") };
  if (Array.isArray(v)) return v.map(toJson);
  if (v && typeof v === "object") {
    const o = {};
    for (const k of Object.keys(v)) o[k] = toJson(v[k]);
    return o;
  }
  return v;
}

const httpServer = http.createServer();
const io = new Server(httpServer, {
  pingInterval: opts.pingInterval ?? 25000,
  pingTimeout: opts.pingTimeout ?? 20000,
});

io.use((socket, next) => {
  if (socket.handshake.query.token === "bad") {
    const err = new Error("Authentication error");
    err.data = { code: 7, reason: "token" };
    return next(err);
  }
  next();
});

io.on("connection", (socket) => {
  const view = { engineId: socket.conn.id, id: socket.id, query: socket.handshake.query };
  out({ type: "connection", ...view });
  socket.emit("welcome", view);

  socket.on("echo", (...args) => {
    const ack = typeof args[args.length - 1] === "function" ? args.pop() : null;
    out({ type: "echo", count: args.length, args: toJson(args) });
    if (ack) ack(...args);
    else socket.emit("echo", ...args);
  });

  // asks the client for an acknowledgement of ["question", ...args] and reports the answer
  socket.on("ask", async (...args) => {
    try {
      const answer = await new Promise((resolve, reject) => {
        socket.timeout(5000).emit("question", ...args, (err, ...reply) => (err ? reject(err) : resolve(reply)));
      });
      out({ type: "answer", count: answer.length, args: toJson(answer) });
      socket.emit("answered", ...answer);
    } catch (e) {
      out({ type: "answer-error", message: e.message });
    }
  });

  socket.on("kick", () => socket.disconnect(true));

  // stop pinging this client, as a server that hung would
  socket.on("freeze", () => {
    const conn = socket.conn;
    clearTimeout(conn.pingIntervalTimer);
    clearTimeout(conn.pingTimeoutTimer);
    conn.pingIntervalTimer = { refresh() {} };
    conn.pingTimeoutTimer = null;
    conn.schedulePing = () => {};
    conn.resetPingTimeout = () => {};
    out({ type: "frozen", id: socket.id });
  });

  socket.on("disconnect", (reason) => out({ type: "disconnect", id: socket.id, reason }));
});

// a namespace with its own auth check: {"token":"open"} gets in, and is greeted with its auth
io.of("/custom").use((socket, next) => {
  if (socket.handshake.auth.token !== "open") {
    const err = new Error("not allowed");
    err.data = { auth: socket.handshake.auth };
    return next(err);
  }
  next();
});
io.of("/custom").on("connection", (socket) => {
  out({ type: "connection", nsp: "/custom", id: socket.id, auth: socket.handshake.auth });
  socket.emit("hello", { nsp: socket.nsp.name, auth: socket.handshake.auth });
  socket.on("echo", (...args) => socket.emit("echo", ...args));
});

httpServer.listen(0, "127.0.0.1", () => out({ type: "listening", port: httpServer.address().port }));
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
