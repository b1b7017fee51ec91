// One load client: the official web client of the hosted file store against one back end.
// Usage: node sdk-load.mjs <host> <port> <bucket> <size bytes> <count> <concurrency> [reads of each object]
// Prints "ready" after a warm-up round trip, then on the stdin line "upload" uploads <count> objects with
// <concurrency> calls in flight and prints "uploaded"; on "download" reads them all back with getBytes (each as many
// times as asked, so that a phase of small reads lasts long enough to time) and prints
// "downloaded"; ends when stdin closes. The caller starts several clients and times each phase across all of them.
import { createInterface } from 'node:readline';
import { initializeApp } from 'firebase/app';
import { connectStorageEmulator, getBytes, getStorage, ref, uploadBytes, uploadBytesResumable } from 'firebase/storage';

const [host, portText, bucket, sizeText, countText, concurrencyText, readsText] = process.argv.slice(2);
const reads = Number(readsText ?? 1);
const size = Number(sizeText);
const count = Number(countText);
const concurrency = Number(concurrencyText);
const app = initializeApp({ apiKey: 'bench', projectId: 'demo-geodrops', storageBucket: bucket });
const storage = getStorage(app);
connectStorageEmulator(storage, host, Number(portText));

const data = new Uint8Array(size);
for (let i = 0; i < size; i++) {
  data[i] = (i * 131) & 0xff;
}
const run = `bench-${process.pid}-${Date.now()}`;
const names = Array.from({ length: count }, (_, i) => `${run}/${i}.bin`);

async function inParallel(action) {
  let next = 0;
  await Promise.all(Array.from({ length: concurrency }, async () => {
    while (next < names.length) {
      await action(ref(storage, names[next++]));
    }
  }));
}

// The client picks one multipart request up to 256 KiB and a resumable session above; both as it sends them.
const upload = size > 256 * 1024 ? (r) => uploadBytesResumable(r, data) : (r) => uploadBytes(r, data);

async function main() {
  await uploadBytes(ref(storage, `${run}/warm.bin`), data.slice(0, 1024));
  await getBytes(ref(storage, `${run}/warm.bin`));
  console.log('ready');
  for await (const line of createInterface({ input: process.stdin })) {
    if (line === 'upload') {
      await inParallel(async (r) => { await upload(r); });
      console.log('uploaded');
    } else if (line === 'download') {
      for (let pass = 0; pass < reads; pass++) {
        await inParallel(async (r) => {
          const bytes = await getBytes(r);
          if (bytes.byteLength !== size) {
            throw new Error(`getBytes returned ${bytes.byteLength} bytes, expected ${size}`);
          }
        });
      }
      // Kept alive until stdin closes, so the caller can still read this process's CPU time.
      console.log('downloaded');
    }
  }
}

main().then(() => process.exit(0), (error) => {
  console.log(`FAILED ${error?.code ?? ''} ${error?.message ?? error}`);
  process.exit(1);
});
