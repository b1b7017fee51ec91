// Drives the official web client of the hosted realtime database against a back end whose rules are on, and checks
// that refusals reach the caller as the hosted service's do: a refused listen's cancel callback, a refused write's
// rejection, a listen cancelled when new rules take its access away, and a signed-in client reaching its own data.
// Usage: node database-rules.mjs <host> <port> <namespace> <admin credential>
// Prints one line per step and exits 0 when every step gave what the hosted service would give.
import { deleteApp, initializeApp } from 'firebase/app';
import { connectAuthEmulator, getAuth, signInAnonymously } from 'firebase/auth';
import { connectDatabaseEmulator, get, getDatabase, limitToFirst, onValue, orderByKey, query, ref, set } from 'firebase/database';

const [host, portText, ns, admin] = process.argv.slice(2);
const port = Number(portText);
const rest = `http://${host}:${port}`;

const app = initializeApp({ apiKey: 'local-api-key', projectId: 'geodrops-local', databaseURL: `https://${ns}.firebaseio.com` });
const db = getDatabase(app);
connectDatabaseEmulator(db, host, port);

function check(condition, message) {
  if (!condition) {
    throw new Error(message);
  }
}

async function step(name, action) {
  const timer = setTimeout(() => {
    console.log(`timed out: ${name}`);
    process.exit(2);
  }, 20000);
  await action();
  clearTimeout(timer);
  console.log(`ok ${name}`);
}

async function putRules(rules) {
  const response = await fetch(`${rest}/.settings/rules.json?auth=${encodeURIComponent(admin)}`, { method: 'PUT', body: JSON.stringify({ rules }) });
  check(response.ok, `rules PUT: ${response.status}`);
}

/** Resolves with the error the listen's cancel callback gets, after the values it saw before. */
function listenUntilCancelled(path, seen, constraints = []) {
  return new Promise((resolve) => {
    onValue(query(ref(db, path), ...constraints), s => seen.push(s.val()), error => resolve(error));
  });
}

await putRules({
  secret: { '.read': false, '.write': false },
  room: { '.read': true },
  hall: { '.read': true },
  accounts: { $uid: { '.read': 'auth.uid === $uid', '.write': 'auth.uid === $uid' } },
});

await step('a refused listen raises PERMISSION_DENIED in its cancel callback', async () => {
  const error = await listenUntilCancelled('secret/y', []);
  check(error.code === 'PERMISSION_DENIED', `code ${error.code}`);
  check(error.message.includes('permission_denied at /secret/y'), `message ${error.message}`);
});

await step('a refused write rejects with PERMISSION_DENIED', async () => {
  let refused;
  try {
    await set(ref(db, 'secret/x'), 1);
  } catch (error) {
    refused = error;
  }
  check(refused?.code === 'PERMISSION_DENIED', `write was not refused: ${refused?.code}`);
});

await step('listens whose access the new rules take away are cancelled, a query\'s too', async () => {
  const seen = [];
  const windowSeen = [];
  const cancelled = listenUntilCancelled('room', seen);
  // At a location with no plain listen, so the client sends the query as its own tagged listen.
  const windowCancelled = listenUntilCancelled('hall', windowSeen, [orderByKey(), limitToFirst(1)]);
  for (let i = 0; i < 400 && (seen.length === 0 || windowSeen.length === 0); i++) {
    await new Promise(r => setTimeout(r, 25));
  }
  check(seen.length >= 1 && windowSeen.length >= 1, 'no first values');
  await putRules({ secret: { '.read': false } });
  for (const error of [await cancelled, await windowCancelled]) {
    check(error.code === 'PERMISSION_DENIED', `code ${error.code}`);
  }
});

await step('a signed-in client reaches its own data and not another account\'s', async () => {
  await putRules({ accounts: { $uid: { '.read': 'auth.uid === $uid', '.write': 'auth.uid === $uid' } } });
  const auth = getAuth(app);
  connectAuthEmulator(auth, rest, { disableWarnings: true });
  const { user } = await signInAnonymously(auth);
  await set(ref(db, `accounts/${user.uid}`), { signedIn: true });
  check((await get(ref(db, `accounts/${user.uid}/signedIn`))).val() === true, 'own data not read back');
  let refused;
  try {
    await set(ref(db, 'accounts/someone-else'), { signedIn: true });
  } catch (error) {
    refused = error;
  }
  check(refused?.code === 'PERMISSION_DENIED', `another account's write was not refused: ${refused?.code}`);
});

await deleteApp(app);
console.log('all steps passed');
process.exit(0);
