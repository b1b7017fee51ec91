// Drives the official web client of the hosted realtime database through its common calls against a running back
// end, over the client's own websocket protocol, and checks each against the back end's REST paths.
// Usage: node database-calls.mjs <host> <port> <namespace>
// Prints one line per step and exits 0 when every step gave what the hosted service would give.
import { deleteApp, initializeApp } from 'firebase/app';
import { connectAuthEmulator, getAuth, signInAnonymously, signOut } from 'firebase/auth';
import {
  connectDatabaseEmulator, endAt, equalTo, get, getDatabase, goOffline, goOnline, increment, limitToFirst, limitToLast,
  off, onChildAdded, onChildChanged, onChildMoved, onChildRemoved, onDisconnect, onValue, orderByChild, orderByKey,
  orderByValue, push, query, ref, remove, runTransaction, serverTimestamp, set, startAt, update,
} from 'firebase/database';

const [host, portText, ns] = process.argv.slice(2);
const port = Number(portText);
const rest = `http://${host}:${port}`;

/**
 * Each app name gets its own database instance and socket, so the two clients opened below share
 * no local cache and see each other's writes only through the back end. The URL supplies the
 * namespace, while the emulator call redirects traffic to the given host and must come before the
 * first operation.
 */
function open(name) {
  const app = initializeApp({ apiKey: 'local-api-key', projectId: 'geodrops-local', databaseURL: `https://${ns}.firebaseio.com` }, name);
  const db = getDatabase(app);
  connectDatabaseEmulator(db, host, port);
  return { app, db };
}

const first = open('first');
const second = open('second');
const db = first.db;

function check(condition, message) {
  if (!condition) {
    throw new Error(message);
  }
}

/**
 * Compares JSON text, so key order counts. Expected objects must list their keys in the order the
 * database returns them, for example lat, owner, title, whatever order they were written in.
 */
function same(actual, expected, what) {
  check(JSON.stringify(actual) === JSON.stringify(expected), `${what}: ${JSON.stringify(actual)} instead of ${JSON.stringify(expected)}`);
}

async function step(name, action) {
  // Turns a promise that never settles into exit code 2, where a failed check ends the process
  // through an uncaught error instead. The timer must be cleared after the action, or it would end
  // the process during a later step.
  const timer = setTimeout(() => {
    console.log(`timed out: ${name}`);
    process.exit(2);
  }, 20000);
  await action();
  clearTimeout(timer);
  console.log(`ok ${name}`);
}

async function restGet(path) {
  // The ns parameter selects the database. A location without data answers with JSON null, so
  // callers compare with null to prove that something is absent.
  const response = await fetch(`${rest}/${path}.json?ns=${ns}`);
  check(response.ok, `REST GET ${path}: ${response.status}`);
  return response.json();
}

async function restPut(path, value) {
  const response = await fetch(`${rest}/${path}.json?ns=${ns}`, { method: 'PUT', body: JSON.stringify(value) });
  check(response.ok, `REST PUT ${path}: ${response.status}`);
}

/** Resolves with the events' values once `count` arrived. */
function collect(count, subscribe) {
  const seen = [];
  let unsubscribe;
  const done = new Promise((resolve, reject) => {
    // The subscribe function receives a value callback and an error callback, and must return its
    // unsubscribe function. A cancelled listen rejects the promise instead of leaving the step to
    // wait.
    unsubscribe = subscribe((value) => {
      seen.push(value);
      // The promise resolves with the live array itself. Values arriving later are still appended
      // to it until stop is called.
      if (seen.length === count) {
        resolve(seen);
      }
    }, reject);
  });
  return { seen, done, stop: () => unsubscribe() };
}

async function until(predicate, what) {
  // Tries 400 times with 25 ms between tries, about 10 seconds plus the time the predicate takes.
  // That is half of the step's limit, so a quick predicate fails with its own message before the
  // general timeout.
  for (let i = 0; i < 400; i++) {
    if (await predicate()) {
      return;
    }
    await new Promise(r => setTimeout(r, 25));
  }
  throw new Error(`never happened: ${what}`);
}

await step('set with serverTimestamp, then get', async () => {
  const before = Date.now();
  await set(ref(db, 'drops/d1'), { title: 'first', lat: 52.5, createdAt: serverTimestamp() });
  // Reading through the second client gives the time the server filled in, not an estimate held by
  // the client that wrote it. The check allows a minute of difference between the two clocks.
  const snap = await get(ref(second.db, 'drops/d1'));
  check(snap.val().title === 'first', `title ${snap.val().title}`);
  check(Math.abs(snap.val().createdAt - before) < 60000, `createdAt ${snap.val().createdAt} is not the server's time`);
});

await step('update several paths at once, read back over REST', async () => {
  // The key with a slash changes only that one child, so the other fields of d1 stay, while d2 is
  // written as a whole. Both changes go out in one request.
  await update(ref(db, 'drops'), { 'd1/title': 'changed', d2: { title: 'second', owner: 'x', lat: 10 } });
  same(await restGet('drops/d1/title'), 'changed', 'REST title');
  same(await restGet('drops/d2'), { lat: 10, owner: 'x', title: 'second' }, 'REST d2');
});

await step('push makes a key the server keeps', async () => {
  // The client generates the key itself, so it can be read at once. The reference also acts as a
  // promise, and awaiting it makes sure the write is confirmed before REST looks for it.
  const pushed = push(ref(db, 'drops/d1/comments'), 'hello');
  await pushed;
  same(await restGet(`drops/d1/comments/${pushed.key}`), 'hello', 'REST comment');
  same((await get(ref(second.db, 'drops/d1/comments'))).val(), { [pushed.key]: 'hello' }, 'get comments');
});

await step('remove', async () => {
  await remove(ref(db, 'drops/d2'));
  check(!(await get(ref(second.db, 'drops/d2'))).exists(), 'd2 still exists');
  same(await restGet('drops/d2'), null, 'REST d2');
});

await step('onValue sees every write of another client in order', async () => {
  const events = collect(4, (next, fail) => onValue(ref(db, 'live/v'), s => next(s.val()), fail));
  // The initial null has to arrive before the other client writes. Otherwise the listen could
  // start at 1 and the expected four values would never be complete. It also means live/v must be
  // empty when the run starts.
  await until(() => events.seen.length === 1, 'the first value');
  await set(ref(second.db, 'live/v'), 1);
  await set(ref(second.db, 'live/v'), 2);
  await set(ref(second.db, 'live/v'), { deep: true });
  same(await events.done, [null, 1, 2, { deep: true }], 'values');
  events.stop();
});

await step('onChildAdded, onChildChanged, onChildRemoved', async () => {
  const log = [];
  const list = ref(db, 'list');
  const unsubscribers = [
    onChildAdded(list, s => log.push(`added ${s.key}=${JSON.stringify(s.val())}`)),
    onChildChanged(list, s => log.push(`changed ${s.key}=${JSON.stringify(s.val())}`)),
    onChildRemoved(list, s => log.push(`removed ${s.key}`)),
  ];
  // Writing a second time to an existing key must raise a change, not a removal and an addition.
  // The four writes therefore give exactly four events: a added, b added, a changed, b removed.
  await set(ref(second.db, 'list/a'), 1);
  await set(ref(second.db, 'list/b'), 2);
  await set(ref(second.db, 'list/a'), 3);
  await remove(ref(second.db, 'list/b'));
  await until(() => log.length === 4, `four child events, got ${JSON.stringify(log)}`);
  same(log, ['added a=1', 'added b=2', 'changed a=3', 'removed b'], 'child events');
  unsubscribers.forEach(u => u());
});

await step('onChildMoved under orderByChild', async () => {
  await set(ref(db, 'scores'), { p: { score: 1 }, q: { score: 2 }, r: { score: 3 } });
  const moved = [];
  const sorted = query(ref(db, 'scores'), orderByChild('score'));
  const unsubscribe = onChildMoved(sorted, (s, previous) => moved.push(`${s.key} after ${previous}`));
  // A move is reported only against an order the client already knows, so the starting scores have
  // to be loaded before p gets its new one.
  await until(async () => (await get(ref(db, 'scores'))).exists(), 'scores');
  await set(ref(second.db, 'scores/p/score'), 10);
  await until(() => moved.length === 1, 'a move');
  // The order was p 1, q 2, r 3 and becomes q 2, r 3, p 10. The callback's second argument is the
  // key of the sibling now in front, here r.
  same(moved, ['p after r'], 'moves');
  unsubscribe();
});

await step('query orderByChild equalTo limitToLast keeps the server\'s window', async () => {
  await set(ref(db, 'owned'), {
    a: { owner: 'x', n: 1 }, b: { owner: 'y', n: 2 }, c: { owner: 'x', n: 3 }, d: { owner: 'x', n: 4 },
  });
  // Owner x has a, c and d. Their order values are equal, so the key decides, and the last two are
  // c and d. Adding e pushes c out of the window, and the second value event must already show d
  // and e together.
  const window = query(ref(db, 'owned'), orderByChild('owner'), equalTo('x'), limitToLast(2));
  const values = collect(2, (next, fail) => onValue(window, s => next(Object.keys(s.val() ?? {})), fail));
  await until(() => values.seen.length === 1, 'the first window');
  same(values.seen[0], ['c', 'd'], 'first window');
  await set(ref(second.db, 'owned/e'), { owner: 'x', n: 5 });
  same((await values.done)[1], ['d', 'e'], 'window after a new match');
  values.stop();
  // Both bounds are inclusive, so b, c and d match, and the limit keeps the first two.
  const keyed = await get(query(ref(second.db, 'owned'), orderByKey(), startAt('b'), endAt('d'), limitToFirst(2)));
  same(Object.keys(keyed.val()), ['b', 'c'], 'orderByKey window from get');
  await set(ref(db, 'values'), { a: 3, b: 1, c: 2 });
  const byValue = await get(query(ref(second.db, 'values'), orderByValue(), limitToFirst(2)));
  const order = [];
  // forEach visits the children in query order, here b with 1 and then c with 2. The braces
  // matter: push returns the new array length, and a truthy return value would stop the loop after
  // the first child.
  byValue.forEach(child => { order.push(child.key); });
  same(order, ['b', 'c'], 'orderByValue window');
});

await step('a query window follows its children as they change, leave and enter', async () => {
  const items = {};
  for (let i = 0; i < 10; i++) {
    items[`i${i}`] = { rank: i, label: `l${i}` };
  }
  await set(ref(db, 'ranked'), items);
  // Ranks run from 0 to 9, so the window starts as i0 to i4. Relabelling i2 adds one event. Moving
  // i1 to rank 20 adds two, since i1 leaves and i5 fills the free place, which makes the log 5,
  // then 6, then 8 entries long.
  const window = query(ref(db, 'ranked'), orderByChild('rank'), limitToFirst(5));
  const log = [];
  const unsubscribers = [
    onChildAdded(window, s => log.push(`added ${s.key}`)),
    onChildRemoved(window, s => log.push(`removed ${s.key}`)),
    onChildChanged(window, s => log.push(`changed ${s.key} ${s.val().label}`)),
  ];
  await until(() => log.length === 5, 'the first window');
  await set(ref(second.db, 'ranked/i2/label'), 'relabelled');
  await until(() => log.length === 6, 'the change');
  await set(ref(second.db, 'ranked/i1/rank'), 20);
  await until(() => log.length === 8, `a child leaving and one entering, got ${JSON.stringify(log)}`);
  same(log.slice(5, 6), ['changed i2 relabelled'], 'change');
  // Sorted before comparing, so the test does not depend on whether the removal or the addition is
  // reported first.
  same(log.slice(6).sort(), ['added i5', 'removed i1'], 'window moves');
  const keys = [];
  (await get(window)).forEach(child => { keys.push(child.key); });
  same(keys, ['i0', 'i2', 'i3', 'i4', 'i5'], 'window');
  unsubscribers.forEach(u => u());
});

await step('a REST write reaches a socket listener, and a socket write a REST reader', async () => {
  const events = collect(2, (next, fail) => onValue(ref(db, 'bridge/x'), s => next(s.val()), fail));
  // Waiting for the initial value makes the REST write the second event, which is the one checked
  // below.
  await until(() => events.seen.length === 1, 'the first value');
  await restPut('bridge/x', { from: 'rest' });
  same((await events.done)[1], { from: 'rest' }, 'value from REST');
  events.stop();
  await set(ref(db, 'bridge/y'), 'from socket');
  same(await restGet('bridge/y'), 'from socket', 'REST read of a socket write');
});

await step('increment from two clients at once', async () => {
  await set(ref(db, 'counters/n'), 0);
  const writes = [];
  for (let i = 0; i < 10; i++) {
    // The writes are sent without waiting for each other. The server applies each increment to its
    // current value, so no interleaving may lose one: ten times 1 plus ten times 2 gives 30.
    writes.push(set(ref(db, 'counters/n'), increment(1)));
    writes.push(set(ref(second.db, 'counters/n'), increment(2)));
  }
  await Promise.all(writes);
  same(await restGet('counters/n'), 30, 'counter');
});

await step('runTransaction with contention between two clients', async () => {
  await set(ref(db, 'counters/likes'), 0);
  const runs = [];
  for (let i = 0; i < 10; i++) {
    // The update function may run several times, first with null when nothing is cached and again
    // whenever the other client got in first. It must therefore depend only on its argument.
    // Twenty transactions adding 1 each must end at 20.
    runs.push(runTransaction(ref(db, 'counters/likes'), v => (v ?? 0) + 1));
    runs.push(runTransaction(ref(second.db, 'counters/likes'), v => (v ?? 0) + 1));
  }
  const results = await Promise.all(runs);
  check(results.every(r => r.committed), 'a transaction did not commit');
  same(await restGet('counters/likes'), 20, 'likes');
});

await step('runTransaction on an object, its hash computed as the client computes it', async () => {
  // Integer-like keys sort before the others, numbers and booleans hash by type: a wrong hash never commits.
  await set(ref(db, 'tx/obj'), { b: 1.5, a: 'x', 10: true, 9: false, nested: { z: -3, y: 'é' } });
  // The first run may get null because this client has not loaded the object. Returning that null
  // keeps the transaction going until the real value arrives, whereas returning undefined would
  // abort it.
  const result = await runTransaction(ref(second.db, 'tx/obj'), v => v && { ...v, count: (v.count ?? 0) + 1 });
  check(result.committed, 'the transaction did not commit');
  same(await restGet('tx/obj/count'), 1, 'count');
});

await step('get of a primitive with an ordering only, and of a missing location', async () => {
  await set(ref(db, 'plain'), 'text');
  same((await get(query(ref(second.db, 'plain'), orderByValue()))).val(), 'text', 'ordered primitive');
  check(!(await get(ref(second.db, 'missing/here'))).exists(), 'a missing location exists');
});

await step('a large value crosses in many frames both ways', async () => {
  // The text has 90,000 characters but 140,000 bytes in UTF-8, because é takes two bytes and the
  // check mark three. A back end that mixes up characters and bytes when joining frames would
  // change the length or the content.
  const big = 'x'.repeat(50000) + 'é'.repeat(30000) + '✓'.repeat(10000);
  await set(ref(db, 'big/text'), big);
  same((await restGet('big/text')).length, big.length, 'REST length');
  const back = await get(ref(second.db, 'big/text'));
  check(back.val() === big, 'the large value read back differs');
});

await step('goOffline queues writes that goOnline sends', async () => {
  await get(ref(db, 'offline'));
  goOffline(db);
  // Not awaited here, because the promise settles only when the server confirms the write. Waiting
  // for it before goOnline would block the step until its timeout.
  const queued = set(ref(db, 'offline/a'), 'queued while offline');
  // Gives a write that wrongly went out time to arrive, so the null below means it really was held
  // back.
  await new Promise(r => setTimeout(r, 200));
  same(await restGet('offline/a'), null, 'written while offline');
  goOnline(db);
  await queued;
  same(await restGet('offline/a'), 'queued while offline', 'after goOnline');
});

await step('onDisconnect set, update and cancel run when the socket drops', async () => {
  const gone = ref(second.db, 'presence/u1');
  await set(gone, { online: true });
  // Each registration is awaited, so the server holds it before the socket drops. The timestamp
  // and the increment are worked out when the write runs, not when it is registered.
  await onDisconnect(gone).set({ online: false, at: serverTimestamp() });
  await onDisconnect(ref(second.db, 'presence2')).update({ a: 1, b: increment(5) });
  await onDisconnect(ref(second.db, 'presence3')).set('should not be written');
  await onDisconnect(ref(second.db, 'presence3')).cancel();
  // The first client watches, because the second is about to lose its connection. The initial true
  // must arrive first, so that false is the second event.
  const events = collect(2, (next, fail) => onValue(ref(db, 'presence/u1/online'), s => next(s.val()), fail));
  await until(() => events.seen.length === 1, 'presence');
  // The second client is not brought back online, so a step added after this one cannot use it
  // without calling goOnline first.
  goOffline(second.db);
  same((await events.done)[1], false, 'presence after disconnect');
  events.stop();
  // The location is null until the disconnect write arrives, hence the optional access. With
  // nothing stored before, an increment of 5 gives 5.
  await until(async () => (await restGet('presence2'))?.b === 5, 'presence2');
  check(typeof (await restGet('presence/u1/at')) === 'number', 'no server time in the disconnect write');
  same(await restGet('presence3'), null, 'cancelled write');
});

await step('a signed-in client authenticates its socket with its ID token, and signs out', async () => {
  // A separate app keeps the sign-in away from the first two clients, which stay unauthenticated
  // throughout.
  const signedIn = open('signed-in');
  const auth = getAuth(signedIn.app);
  connectAuthEmulator(auth, rest, { disableWarnings: true });
  const { user } = await signInAnonymously(auth);
  await set(ref(signedIn.db, `accounts/${user.uid}`), { signedIn: true });
  same(await restGet(`accounts/${user.uid}/signedIn`), true, 'write with a token');
  await signOut(auth);
  // The read must still succeed without a user, so this script needs a back end whose rules leave
  // these paths open.
  same((await get(ref(signedIn.db, `accounts/${user.uid}`))).val(), { signedIn: true }, 'read after signing out');
  await deleteApp(signedIn.app);
});

off(ref(db));
await deleteApp(first.app);
await deleteApp(second.app);
console.log('all steps passed');
process.exit(0);
