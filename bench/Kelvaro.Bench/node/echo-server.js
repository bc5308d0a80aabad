// The reference socket.io server echoing "echo" events, for the socket.io benchmark.
const http = require("http");
const { Server } = require("socket.io");

const httpServer = http.createServer();
const io = new Server(httpServer, { transports: ["websocket"] });
io.on("connection", (socket) => {
  socket.on("echo", (arg) => socket.emit("echo", arg));
});
httpServer.listen(0, "127.0.0.1", () =>
  process.stdout.write(JSON.stringify({ port: httpServer.address().port }) + "\n"));
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
