// Prints the expected values of the zkLogin tests in tests/Volleo.Server.Tests/SuiLink, computed by Sui's reference
// zkLogin functions. Run it outside the repository so no node_modules lands here:
//   mkdir /tmp/zkref && cd /tmp/zkref && npm init -y && npm install @mysten/sui@2.33
//   cp <repo>/tests/zklogin-reference/vectors.mjs . && node vectors.mjs
// Addresses are the current (non-legacy) form: legacyAddress = false.
import { computeZkLoginAddress, generateNonce, genAddressSeed } from '@mysten/sui/zklogin';
import { Ed25519Keypair } from '@mysten/sui/keypairs/ed25519';
import { createHmac } from 'node:crypto';

const iss = 'https://accounts.example.test';
const aud = 'volleo-game.apps.example.test';
const salt = 129390038577185583942388216820280642146n;

/**
 * Takes a function rather than a value so that a throw happens inside the try: a refused input
 * becomes a REFUSED line and the run goes on.
 */
function show(label, f) {
  try { console.log(`${label}\t${f()}`); } catch (e) { console.log(`${label}\tREFUSED: ${e.message}`); }
}
/**
 * The defaults let each section vary one input and keep the others fixed.
 */
const address = (claimValue, i = iss, a = aud, s = salt) =>
  computeZkLoginAddress({ claimName: 'sub', claimValue, iss: i, aud: a, userSalt: s, legacyAddress: false });

console.log('# subjects (iss, aud and salt as above)');
// Lengths count differently in characters and bytes: 58 times é is 116 UTF-8 bytes, the same as
// the 116 a's, while 115 a's is one less. JSON.stringify in the label keeps the newline case on
// one output line.
for (const sub of ['110169484474386276334', 'é', 'Grüße', '日本', 'x😀y', 'a\u2028b', 'a\u007fb', 'é'.repeat(58),
  'a'.repeat(115), 'a"b', 'a\\b', 'a\nb', '\u0000', 'a'.repeat(116), 'a'.repeat(22) + '日'])
  show(`sub ${JSON.stringify(sub)}`, () => address(sub));
show('address seed of "日本"', () => genAddressSeed(salt, 'sub', '日本', aud));

console.log('# audiences (subject 110169484474386276334)');
for (const a of ['client-é.example.test', 'a"b']) show(`aud ${JSON.stringify(a)}`, () => address('110169484474386276334', iss, a));

console.log('# issuers (subject 110169484474386276334)');
// The first two are 256 and 313 bytes long, so their labels are cut to 12 characters plus the byte
// count. The last two differ only in the scheme.
for (const i of ['https://' + 'x'.repeat(248), 'https://' + 'x'.repeat(300) + '.test', 'https://é.test',
  'accounts.google.com', 'https://accounts.google.com'])
  show(`iss ${i.length > 40 ? i.slice(0, 12) + '...(' + Buffer.byteLength(i) + ' bytes)' : i}`, () => address('110169484474386276334', i));

console.log('# nonces of the all-sevens Ed25519 key');
const key = Ed25519Keypair.fromSecretKey(new Uint8Array(32).fill(7)).getPublicKey();
// Randomness covers both ends of the 128-bit range, 0 and 2^128 - 1, plus a value between.
for (const [epoch, r] of [[10, 100681567828351849884072155819400689117n], [0, 0n], [123456789, (1n << 128n) - 1n]])
  show(`nonce epoch ${epoch} randomness ${r}`, () => generateNonce(key, epoch, r));

console.log('# salts of the test seed (bytes 0..31) and the addresses they give');
const seed = Buffer.from([...Array(32).keys()]);
/**
 * The first 16 of the 32 HMAC bytes, read as a big-endian number, so a salt stays below 2^128. The
 * newlines keep the fields apart: "ab" then "c" hashes differently from "a" then "bc".
 */
const hmacSalt = (i, a, s) => BigInt('0x' + createHmac('sha256', seed).update(`${i}\n${a}\n${s}`).digest().subarray(0, 16).toString('hex'));
for (const i of [iss, 'https://accounts.google.com']) {
  // The issuer is part of the hashed text, so one subject gets a different salt under each issuer.
  const s = hmacSalt(i, aud, '110169484474386276334');
  show(`salt ${i}`, () => s);
  show(`address ${i} with that salt`, () => address('110169484474386276334', i, aud, s));
}
