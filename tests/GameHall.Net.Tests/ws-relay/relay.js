'use strict';
// A WebSocket peer we did not write ("ws") in front of a TCP game server. Every client gets its
// own TCP link to the target; bytes are relayed both ways, cut into odd pieces on purpose:
//   server -> client: binary frames of 1, 7, 50 and 4096 bytes in turn; bytes that do not fill
//                     the next size go out as one frame after FLUSH_MS, so a frame often ends
//                     mid-packet or carries several packets;
//   client -> server: TCP writes of 3, 11, 64 and 1000 bytes in turn.
// Usage: node relay.js <target host> <target port>
// Prints "listening <port>" once, then one "down <bytes> <packets starting in it>" per frame sent.
// Ends when its standard input closes, so it never outlives the test that started it.

const net = require('net');
const { WebSocketServer } = require('ws');

const DOWN = [1, 7, 50, 4096];
const UP = [3, 11, 64, 1000];
const FLUSH_MS = 15;

const [host, portText] = process.argv.slice(2);
const targetPort = Number(portText);
if (!host || !Number.isInteger(targetPort) || targetPort <= 0) {
  console.error('usage: node relay.js <target host> <target port>');
  process.exit(2);
}

// Finds where packets start in the server's byte stream by their 16-bit big-endian length.
function packetStarts() {
  let skip = 0;
  let head = [];
  let position = 0;
  let lost = false;
  const starts = [];
  return {
    starts,
    scan(chunk) {
      let i = 0;
      while (i < chunk.length && !lost) {
        if (skip > 0) {
          const n = Math.min(skip, chunk.length - i);
          skip -= n;
          i += n;
          continue;
        }
        if (head.length === 0) starts.push(position + i);
        head.push(chunk[i++]);
        if (head.length === 2) {
          const length = (head[0] << 8) | head[1];
          head = [];
          if (length < 2) lost = true;
          else skip = length - 2;
        }
      }
      position += chunk.length;
    },
  };
}

function relay(ws) {
  const tcp = net.connect({ host, port: targetPort });
  tcp.setNoDelay(true);
  const parser = packetStarts();
  let pending = Buffer.alloc(0);
  let sent = 0;
  let nextStart = 0;
  let down = 0;
  let up = 0;
  let timer = null;

  function sendFrame(size) {
    const frame = pending.subarray(0, size);
    pending = pending.subarray(size);
    let count = 0;
    while (nextStart < parser.starts.length && parser.starts[nextStart] < sent + size) {
      nextStart++;
      count++;
    }
    sent += size;
    ws.send(frame, { binary: true });
    process.stdout.write('down ' + size + ' ' + count + '\n');
  }

  function flush() {
    timer = null;
    if (pending.length > 0 && ws.readyState === ws.OPEN) {
      sendFrame(pending.length);
      down = (down + 1) % DOWN.length;
    }
  }

  tcp.on('data', (chunk) => {
    parser.scan(chunk);
    pending = Buffer.concat([pending, chunk]);
    while (pending.length >= DOWN[down] && ws.readyState === ws.OPEN) {
      sendFrame(DOWN[down]);
      down = (down + 1) % DOWN.length;
    }
    if (pending.length > 0 && timer === null) timer = setTimeout(flush, FLUSH_MS);
  });

  ws.on('message', (data, isBinary) => {
    if (!isBinary) return;
    let at = 0;
    while (at < data.length) {
      const n = Math.min(UP[up], data.length - at);
      tcp.write(data.subarray(at, at + n));
      at += n;
      up = (up + 1) % UP.length;
    }
  });

  const stop = () => {
    if (timer !== null) clearTimeout(timer);
    tcp.destroy();
    if (ws.readyState === ws.OPEN) ws.close();
  };
  tcp.on('close', stop);
  tcp.on('error', stop);
  ws.on('close', stop);
  ws.on('error', stop);
}

const server = new WebSocketServer({ host: '127.0.0.1', port: 0 });
server.on('connection', relay);
server.on('listening', () => process.stdout.write('listening ' + server.address().port + '\n'));
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
