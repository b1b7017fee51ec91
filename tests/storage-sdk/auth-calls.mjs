// Drives the official web client of the hosted auth service through its common calls against a running back end,
// then uses the ID token it holds to read the database and upload to the file store.
// Usage: node auth-calls.mjs <host> <port> <bucket>
// Prints one line per step and exits 0 when every step gave what the hosted service would give.
import { initializeApp } from 'firebase/app';
import {
  connectAuthEmulator, createUserWithEmailAndPassword, deleteUser, EmailAuthProvider, getAuth, getIdTokenResult,
  linkWithCredential, signInAnonymously, signInWithEmailAndPassword, signOut, updatePassword, updateProfile,
} from 'firebase/auth';
import { connectStorageEmulator, getBytes, getStorage, ref, uploadBytes } from 'firebase/storage';

const [host, portText, bucket] = process.argv.slice(2);
const base = `http://${host}:${portText}`;
const app = initializeApp({ apiKey: 'local-api-key', projectId: 'geodrops-local', appId: '1:1:web:1', storageBucket: bucket });
const auth = getAuth(app);
// The emulator address has to be set before the first auth request, because the client will not
// switch endpoints once it has used the network.
connectAuthEmulator(auth, base, { disableWarnings: true });
const storage = getStorage(app);
connectStorageEmulator(storage, host, Number(portText));

function check(condition, message) {
  if (!condition) {
    throw new Error(message);
  }
}

async function step(name, action) {
  await action();
  console.log(`ok ${name}`);
}

/**
 * Passes only when the action throws an error with the expected code. The last throw stands
 * outside the try block, so an action that unexpectedly succeeds is reported as such and not
 * caught and compared as if it were a refusal.
 */
async function refused(name, action, expectedCode) {
  try {
    await action();
  } catch (error) {
    check(error.code === expectedCode, `${name}: ${error.code} (${error.message}) instead of ${expectedCode}`);
    console.log(`ok ${name} refused (${error.code})`);
    return;
  }
  throw new Error(`${name} succeeded`);
}

/**
 * Time plus a random number gives each run its own email addresses, so accounts left by an earlier
 * run do not cause an email-already-in-use error.
 */
const stamp = `${Date.now()}${Math.floor(Math.random() * 1e6)}`;
const email = `sdk-${stamp}@example.com`;
const linkedEmail = `linked-${stamp}@example.com`;
let accountUid;
let anonymousUid;

await step('signInAnonymously', async () => {
  const { user } = await signInAnonymously(auth);
  anonymousUid = user.uid;
  check(user.isAnonymous, 'the anonymous user is not anonymous');
  const token = await getIdTokenResult(user);
  check(token.signInProvider === 'anonymous', `provider ${token.signInProvider}`);
  // The audience must equal the projectId passed to initializeApp above, so the two literals have
  // to change together.
  check(token.claims.sub === user.uid && token.claims.aud === 'geodrops-local', 'claims do not name the user and project');
});

await step('linkWithCredential keeps the uid', async () => {
  // Needs the anonymous user of the previous step to be signed in still. Linking adds a password
  // to that account instead of creating a second one, which is why the uid must stay the same.
  const { user } = await linkWithCredential(auth.currentUser, EmailAuthProvider.credential(linkedEmail, 'linked-secret'));
  check(user.uid === anonymousUid, `linking changed the uid ${anonymousUid} to ${user.uid}`);
  check(!user.isAnonymous && user.email === linkedEmail, 'the linked user has no email');
  check(user.providerData.some(p => p.providerId === 'password'), 'no password provider after linking');
  // The true argument forces a refresh, so the provider is read from a token issued after the
  // link.
  const token = await getIdTokenResult(user, true);
  check(token.signInProvider === 'password', `provider after linking ${token.signInProvider}`);
});

await step('signOut', async () => {
  await signOut(auth);
  check(auth.currentUser === null, 'still signed in');
});

// Neither refusal may leave an account behind, since the create step below needs this address
// unused. The password has three characters, under the service's minimum of six.
await refused('create with a weak password', () => createUserWithEmailAndPassword(auth, email, '123'), 'auth/weak-password');
await refused('create with a malformed email', () => createUserWithEmailAndPassword(auth, 'not an email', 'secret-1'), 'auth/invalid-email');

await step('createUserWithEmailAndPassword', async () => {
  const { user } = await createUserWithEmailAndPassword(auth, email, 'secret-1');
  accountUid = user.uid;
  check(user.email === email, `email ${user.email}`);
  check(user.metadata.creationTime, 'no creation time');
  // Signing out leaves no current user, so the later sign-in has to get the account from the back
  // end and its uid can be compared with accountUid.
  await signOut(auth);
});

await refused('create with an email in use', () => createUserWithEmailAndPassword(auth, email, 'secret-2'), 'auth/email-already-in-use');
// A wrong password and an unknown address must give the same code, so the answer does not tell a
// caller which addresses have accounts.
await refused('sign in with a wrong password', () => signInWithEmailAndPassword(auth, email, 'wrong-one'), 'auth/invalid-credential');
await refused('sign in with an unknown email', () => signInWithEmailAndPassword(auth, `nobody-${stamp}@example.com`, 'secret-1'), 'auth/invalid-credential');

await step('signInWithEmailAndPassword', async () => {
  const { user } = await signInWithEmailAndPassword(auth, email, 'secret-1');
  check(user.uid === accountUid, `signed in as ${user.uid}, created ${accountUid}`);
});

await step('updateProfile and reload', async () => {
  await updateProfile(auth.currentUser, { displayName: 'SDK User', photoURL: 'https://example.com/sdk.png' });
  // Reloading fetches the profile again, so the checks see what the back end stored and not just
  // the values updateProfile set locally.
  await auth.currentUser.reload();
  check(auth.currentUser.displayName === 'SDK User', `display name ${auth.currentUser.displayName}`);
  check(auth.currentUser.photoURL === 'https://example.com/sdk.png', `photo ${auth.currentUser.photoURL}`);
});

await step('getIdToken(true) refreshes with the new profile', async () => {
  const before = await auth.currentUser.getIdToken();
  // Token times are whole seconds. Waiting 1.1 seconds moves the clock into another second, so the
  // refreshed token cannot carry the same issue time as the old one.
  await new Promise(resolve => setTimeout(resolve, 1100));
  const after = await getIdTokenResult(auth.currentUser, true);
  check(after.token !== before, 'the forced refresh gave the same token');
  check(after.claims.name === 'SDK User', `name claim ${after.claims.name}`);
});

await step('updatePassword keeps the user signed in', async () => {
  // From here on the password is secret-2, which the sign-in after the deletion relies on.
  await updatePassword(auth.currentUser, 'secret-2');
  check((await auth.currentUser.getIdToken(true)).length > 0, 'no token after the password change');
});

await step('the ID token reads and writes the database', async () => {
  const token = await auth.currentUser.getIdToken();
  const path = `${base}/sdk-auth/${auth.currentUser.uid}.json`;
  // The body is a JSON string, so the quotes belong to it, and the read below compares the raw
  // text with them included.
  const put = await fetch(`${path}?auth=${encodeURIComponent(token)}`, { method: 'PUT', body: '"hello"' });
  check(put.status === 200, `database write answered ${put.status}`);
  const read = await fetch(`${path}?auth=${encodeURIComponent(token)}`);
  check(read.status === 200 && (await read.text()) === '"hello"', `database read answered ${read.status}`);
  // Replaces the last four characters, which belong to the signature, and leaves the header and
  // claims as they were. The 401 therefore has to come from checking the signature.
  const forged = await fetch(`${path}?auth=${encodeURIComponent(token.slice(0, -4) + 'AAAA')}`);
  check(forged.status === 401, `a forged token answered ${forged.status}`);
});

await step('the ID token uploads to the store', async () => {
  // The storage client was made from the same app as auth, so it sends the current user's ID token
  // without being handed it.
  const file = ref(storage, `sdk-auth/${auth.currentUser.uid}/note.txt`);
  await uploadBytes(file, new TextEncoder().encode('signed in'), { contentType: 'text/plain' });
  check(new TextDecoder().decode(await getBytes(file)) === 'signed in', 'the stored bytes differ');
});

await step('deleteUser', async () => {
  await deleteUser(auth.currentUser);
  check(auth.currentUser === null, 'still signed in after deletion');
});

// Uses the current password, so the refusal can only come from the account being gone, not from an
// outdated secret.
await refused('sign in to the deleted account', () => signInWithEmailAndPassword(auth, email, 'secret-2'), 'auth/invalid-credential');

console.log('all steps passed');
process.exit(0);
