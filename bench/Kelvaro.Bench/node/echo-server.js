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
// each line "stats" is answered with the process's context switches so far, as our server answers it
let pending = "";
process.stdin.setEncoding("utf8");
process.stdin.on("data", (chunk) => {
  pending += chunk;
  let at;
  while ((at = pending.indexOf("\n")) >= 0) {
    const line = pending.slice(0, at);
    pending = pending.slice(at + 1);
    if (line === "stats") {
      const usage = process.resourceUsage();
      process.stdout.write(JSON.stringify({ switches: usage.voluntaryContextSwitches + usage.involuntaryContextSwitches }) + "\n");
    }
  }
});
process.stdin.on("end", () => process.exit(0));
