// Starts the auth emulator that ships with the hosted platform's command-line tools, in this process.
// Usage: node emulator.mjs <port> <project id>. Prints "READY <port>" once it takes requests; runs until stdin closes.
//
// `firebase emulators:start` refuses Java older than 21 even for the emulators that need none; the auth emulator is
// plain Node, so its own HTTP server is started here unchanged.
import { createRequire } from 'node:module';

const require = createRequire(import.meta.url);
const { AuthEmulator, SingleProjectMode } = require('firebase-tools/lib/emulator/auth/index.js');
const { EmulatorRegistry } = require('firebase-tools/lib/emulator/registry.js');

const port = Number(process.argv[2] ?? 9099);
const projectId = process.argv[3] ?? 'demo-geodrops';
const emulator = new AuthEmulator({ projectId, host: '127.0.0.1', port, singleProjectMode: SingleProjectMode.NO_WARNING });
await EmulatorRegistry.start(emulator);
console.log(`READY ${port}`);
process.stdin.resume();
process.stdin.on('end', async () => {
  await emulator.stop();
  process.exit(0);
});
