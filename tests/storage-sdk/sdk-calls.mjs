// Drives the official web client of the hosted file store through its common calls against a running back end.
// Usage: node sdk-calls.mjs <host> <port> <bucket> [access token]
//        node sdk-calls.mjs <host> <port> <bucket> --refused <existing object path>
//        node sdk-calls.mjs <host> <port> <bucket> --resumable <bytes>
// Prints one line per step and exits 0 when every step gave what the hosted service would give. With --refused the
// back end requires an access token this client does not have: every call must fail as the hosted service refuses.
import { initializeApp } from 'firebase/app';
import {
  connectStorageEmulator, deleteObject, getBytes, getDownloadURL, getMetadata, getStorage, list, listAll, ref,
  updateMetadata, uploadBytes, uploadBytesResumable,
} from 'firebase/storage';

/**
 * The fifth argument has two meanings: an object path with --refused and a number of bytes with
 * --resumable. The normal run does not use it.
 */
const [host, portText, bucket, tokenOrMode, existingPath] = process.argv.slice(2);
const refusedMode = tokenOrMode === '--refused';
const resumableMode = tokenOrMode === '--resumable';
/**
 * In both special modes the fourth argument is a flag, not a token, so no token is sent.
 */
const accessToken = refusedMode || resumableMode ? undefined : tokenOrMode;
const app = initializeApp({ apiKey: 'local-api-key', projectId: 'geodrops-local', appId: '1:1:web:1', storageBucket: bucket });
const storage = getStorage(app);
// The access token travels as the signed-in user's token would: "Authorization: Firebase <token>".
connectStorageEmulator(storage, host, Number(portText), accessToken ? { mockUserToken: accessToken } : {});

function check(condition, message) {
  if (!condition) {
    throw new Error(message);
  }
}

/**
 * Produces the same bytes for the same size and seed, so expected content can be rebuilt instead
 * of stored. With seed 1 the bytes start 1, 32, 63, and at index 9 the sum 280 wraps to 24. The
 * pattern repeats every 256 bytes, and different seeds shift it.
 */
function bytesOf(size, seed) {
  const bytes = new Uint8Array(size);
  for (let i = 0; i < size; i++) {
    bytes[i] = (i * 31 + seed) & 0xff;
  }
  return bytes;
}

function sameBytes(a, b) {
  // Wrapping both sides lets callers pass an ArrayBuffer, as downloads return, or a typed array.
  // The length is compared too, because every only walks the first array and would accept a longer
  // second one.
  const x = new Uint8Array(a);
  const y = new Uint8Array(b);
  return x.length === y.length && x.every((v, i) => v === y[i]);
}

async function step(name, action) {
  await action();
  console.log(`ok ${name}`);
}

/**
 * A folder of its own for each run lets the listing steps expect exact contents, even when the
 * store still holds objects from earlier runs.
 */
const dir = `sdk-${Date.now()}-${Math.floor(Math.random() * 1e9)}`;
const small = bytesOf(70_000, 1);
/**
 * Larger than the client's first upload chunk of 256 KiB, so the resumable upload needs several
 * requests. The small file's name contains a space, so its path has to survive URL encoding.
 */
const large = bytesOf(700_000, 2);
const smallRef = ref(storage, `${dir}/photos/small pic.jpg`);
const largeRef = ref(storage, `${dir}/videos/large.mp4`);

async function refused(name, action, expectedCode) {
  try {
    await action();
  } catch (error) {
    check(error.code === expectedCode, `${name}: ${error.code} instead of ${expectedCode}`);
    console.log(`ok ${name} refused (${error.code})`);
    return;
  }
  throw new Error(`${name} succeeded without the access token`);
}

if (refusedMode) {
  try {
    const existing = ref(storage, existingPath);
    // The client reports status 403 as unauthorized and 401 as unauthenticated, so a download must
    // be refused with a different status than the other calls. The path should name an existing
    // object, so that a missing one cannot be the cause of the error.
    await refused('getBytes', () => getBytes(existing), 'storage/unauthorized');
    await refused('getMetadata', () => getMetadata(existing), 'storage/unauthenticated');
    await refused('uploadBytes', () => uploadBytes(ref(storage, 'refused/new.bin'), bytesOf(10, 5)), 'storage/unauthenticated');
    await refused('updateMetadata', () => updateMetadata(existing, { customMetadata: { a: 'b' } }), 'storage/unauthenticated');
    await refused('listAll', () => listAll(ref(storage, 'refused')), 'storage/unauthenticated');
    await refused('deleteObject', () => deleteObject(existing), 'storage/unauthenticated');
    console.log('all steps passed');
  } catch (error) {
    console.log(`FAILED: ${error?.message ?? error}`);
    process.exitCode = 1;
  }
  // Without an argument, exit uses process.exitCode, so a failure recorded in the catch block is
  // kept. Leaving here also keeps the normal steps below from running.
  process.exit();
}

if (resumableMode) {
  // One resumable upload of the given size, given up after 30 s of retries rather than the client's ten minutes.
  storage.maxUploadRetryTime = 30_000;
  try {
    const size = Number(existingPath);
    const bytes = bytesOf(size, 7);
    const target = ref(storage, `${dir}/videos/resumable.mp4`);
    await step(`uploadBytesResumable of ${size} bytes`, async () => {
      const snapshot = await uploadBytesResumable(target, bytes, { contentType: 'video/mp4' });
      check(snapshot.state === 'success', `state ${snapshot.state}`);
      check(snapshot.bytesTransferred === size, `bytesTransferred ${snapshot.bytesTransferred}`);
      // The limit equals the full size, so the download is not cut short before the comparison.
      check(sameBytes(await getBytes(target, size), bytes), 'resumable upload stored other bytes');
    });
    console.log('all steps passed');
  } catch (error) {
    console.log(`FAILED: ${error?.code ?? ''} ${error?.message ?? error}`);
    process.exitCode = 1;
  }
  process.exit();
}

try {
  await step('uploadBytes', async () => {
    const result = await uploadBytes(smallRef, small, { contentType: 'image/jpeg', customMetadata: { owner: 'a', keep: 'yes' } });
    check(result.metadata.size === small.length, `size ${result.metadata.size}`);
    check(result.metadata.fullPath === `${dir}/photos/small pic.jpg`, `fullPath ${result.metadata.fullPath}`);
    check(result.metadata.customMetadata?.owner === 'a', 'custom metadata missing after upload');
  });
  await step('getBytes', async () => {
    check(sameBytes(await getBytes(smallRef), small), 'getBytes returned other bytes');
    // A limit shortens the result instead of failing: of the 70,000 bytes only the first 1,000
    // come back.
    check(sameBytes(await getBytes(smallRef, 1000), small.slice(0, 1000)), 'getBytes with a limit returned other bytes');
  });
  await step('getMetadata', async () => {
    const metadata = await getMetadata(smallRef);
    check(metadata.contentType === 'image/jpeg', `contentType ${metadata.contentType}`);
    check(metadata.name === 'small pic.jpg', `name ${metadata.name}`);
    check(metadata.bucket === bucket, `bucket ${metadata.bucket}`);
    check(typeof metadata.md5Hash === 'string' && metadata.md5Hash.length > 0, 'md5Hash missing');
    check(!Number.isNaN(Date.parse(metadata.timeCreated)), `timeCreated ${metadata.timeCreated}`);
  });
  await step('updateMetadata', async () => {
    // Custom keys are merged one by one: null removes owner, added is new, and keep stays because
    // it is not mentioned. The upload gave metageneration 1, so this must be the first metadata
    // change to the object for the result to be 2.
    const updated = await updateMetadata(smallRef, {
      cacheControl: 'public, max-age=300', contentLanguage: 'en', customMetadata: { owner: null, added: 'b' },
    });
    check(updated.cacheControl === 'public, max-age=300', `cacheControl ${updated.cacheControl}`);
    check(updated.contentLanguage === 'en', `contentLanguage ${updated.contentLanguage}`);
    check(updated.customMetadata?.added === 'b' && updated.customMetadata?.keep === 'yes', 'custom metadata not merged');
    check(!('owner' in (updated.customMetadata ?? {})), 'a custom key set to null was kept');
    check(updated.metageneration === '2', `metageneration ${updated.metageneration}`);
    const reread = await getMetadata(smallRef);
    check(reread.cacheControl === 'public, max-age=300', 'update not kept');
  });
  await step('uploadBytesResumable', async () => {
    // The task is kept in a variable so that the listener is attached before the upload is
    // awaited. At 700,000 bytes it takes several chunks, so more than one progress event is
    // expected.
    const task = uploadBytesResumable(largeRef, large, { contentType: 'video/mp4' });
    let progressEvents = 0;
    task.on('state_changed', () => { progressEvents++; });
    const snapshot = await task;
    check(snapshot.state === 'success', `state ${snapshot.state}`);
    check(snapshot.bytesTransferred === large.length, `bytesTransferred ${snapshot.bytesTransferred}`);
    check(progressEvents > 1, `progress events ${progressEvents}`);
    check(sameBytes(await getBytes(largeRef), large), 'resumable upload stored other bytes');
  });
  await step('getDownloadURL', async () => {
    const url = await getDownloadURL(smallRef);
    // The prefix shows that the link leads to the back end under test and not to the hosted
    // service.
    check(url.startsWith(`http://${host}:${portText}/v0/b/${bucket}/o/`), `url ${url}`);
    // A download URL works with nothing but its own token, like the hosted one.
    const response = await fetch(url);
    check(response.status === 200, `download URL status ${response.status}`);
    check(sameBytes(await response.arrayBuffer(), small), 'download URL returned other bytes');
  });
  await step('list', async () => {
    await uploadBytes(ref(storage, `${dir}/photos/second.jpg`), bytesOf(10, 3));
    await uploadBytes(ref(storage, `${dir}/top.txt`), bytesOf(10, 4));
    // The folder directly holds three entries: the prefixes photos and videos, and the item
    // top.txt. With two per page that takes exactly two pages, so the first must have a page token
    // and the second must not. The videos prefix exists only because the resumable step ran
    // before.
    const first = await list(ref(storage, dir), { maxResults: 2 });
    const second = await list(ref(storage, dir), { maxResults: 2, pageToken: first.nextPageToken });
    check(first.nextPageToken, 'no nextPageToken on a full page');
    // The pages are joined before comparing, so the test does not fix which entry lands on which
    // page, only that none is lost or repeated.
    const prefixes = [...first.prefixes, ...second.prefixes].map((r) => r.fullPath);
    const items = [...first.items, ...second.items].map((r) => r.fullPath);
    check(JSON.stringify(prefixes) === JSON.stringify([`${dir}/photos`, `${dir}/videos`]), `prefixes ${prefixes}`);
    check(JSON.stringify(items) === JSON.stringify([`${dir}/top.txt`]), `items ${items}`);
    check(!second.nextPageToken, 'nextPageToken on the last page');
  });
  await step('listAll', async () => {
    const all = await listAll(ref(storage, `${dir}/photos`));
    const names = all.items.map((r) => r.name);
    // Names must come in lexicographic order, so second.jpg precedes small pic.jpg, as e sorts
    // before m.
    check(JSON.stringify(names) === JSON.stringify(['second.jpg', 'small pic.jpg']), `items ${names}`);
    check(all.prefixes.length === 0, 'unexpected prefixes');
  });
  await step('deleteObject', async () => {
    await deleteObject(smallRef);
    try {
      await getMetadata(smallRef);
      // If the metadata is still served, this error lands in the catch block below. It has no
      // code, so the check there fails and the step does too.
      check(false, 'metadata of a deleted object was served');
    } catch (error) {
      check(error.code === 'storage/object-not-found', `error ${error.code}`);
    }
  });
  console.log('all steps passed');
} catch (error) {
  console.log(`FAILED: ${error?.code ?? ''} ${error?.message ?? error}`);
  // Errors from the storage client can carry the raw response body, which often says more than the
  // message. Errors thrown by check have no customData, hence the optional access.
  if (error?.customData?.serverResponse) {
    console.log(`server said: ${error.customData.serverResponse}`);
  }
  // Setting the code instead of exiting lets the printed lines drain and the process end by
  // itself.
  process.exitCode = 1;
}
