// Starts the file store emulator that ships with the hosted platform's command-line tools, in this process.
// Usage: node emulator.mjs <port>. Prints "READY <port>" once it takes requests; runs until stdin closes.
//
// `firebase emulators:start --only storage` cannot run on this machine: the tools refuse Java older than 21, and the
// security-rules engine is a Java archive they download from outside the package registries at first start. This
// launcher runs the emulator's own Node HTTP server, storage layer and persistence unchanged and replaces only
// the rules engine by one that permits everything (what an allow-all rules file would decide), so the emulator
// is spared the rules round trip it would otherwise pay on every request.
import { createRequire } from 'node:module';

const require = createRequire(import.meta.url);
const { StorageEmulator } = require('firebase-tools/lib/emulator/storage/index.js');
const { EmulatorRegistry } = require('firebase-tools/lib/emulator/registry.js');

const port = Number(process.argv[2] ?? 9199);
const allowAll = {
  verify: async () => ({ permitted: true, issues: { exist: () => false, all: [] } }),
};
const emulator = new StorageEmulator({ projectId: 'demo-geodrops', host: '127.0.0.1', port, rules: { name: 'storage.rules', content: '' }, auto_download: false });
emulator._rulesRuntime = { start: async () => {}, stop: async () => {} };
emulator._rulesManager = { start: async () => {}, stop: async () => {}, getRuleset: () => allowAll };
// Registered as the tools register it: the emulator builds bucket URLs from the registry.
await EmulatorRegistry.start(emulator);
console.log(`READY ${port}`);
process.stdin.resume();
process.stdin.on('end', async () => {
  await emulator.stop();
  process.exit(0);
});
