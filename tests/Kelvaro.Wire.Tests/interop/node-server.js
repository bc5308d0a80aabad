// A reference socket.io server for the wire tests. Options come as JSON in argv[2];
// every observation is printed as one JSON line on stdout.
const http = require("http");
const { Server } = require("socket.io");

const opts = JSON.parse(process.argv[2] || "{}");
const out = (o) => process.stdout.write(JSON.stringify(o) + "\n");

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
    out({ type: "echo", count: args.length, args });
    socket.emit("echo", ...args);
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

httpServer.listen(0, "127.0.0.1", () => out({ type: "listening", port: httpServer.address().port }));
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
