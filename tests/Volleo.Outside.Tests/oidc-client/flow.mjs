// An independent relying party (openid-client) against the identity stand-in: the authorization-code flow with PKCE
// S256 (the sign-in page driven over HTTP as a browser without scripts would), a silent prompt=none sign-in with
// max_age, userinfo, refresh, introspection, revocation, and a reused code. Every token openid-client takes it checks
// itself (signature, iss, aud, nonce, state, iss of the response, auth_time for max_age). What was seen goes to
// standard output as one JSON object; the calling test judges it. Usage: node flow.mjs ISSUER CLIENT_ID REDIRECT EMAIL
import * as client from 'openid-client';

const [issuer, clientId, redirectUri, email] = process.argv.slice(2);
const scope = 'openid profile email offline_access';
const seen = {};
const formTokens = [];

const config = await client.discovery(new URL(issuer), clientId, undefined, client.None(), {
  execute: [client.allowInsecureRequests],
});

/** A browser's cookie jar for the provider, enough for its own cookies. */
const jar = new Map();
function keepCookies(response) {
  for (const line of response.headers.getSetCookie()) {
    const [pair] = line.split(';');
    const at = pair.indexOf('=');
    jar.set(pair.slice(0, at).trim(), pair.slice(at + 1).trim());
  }
}
const cookieHeader = () => [...jar].map(([k, v]) => `${k}=${v}`).join('; ');

async function browse(url, init = {}) {
  const response = await fetch(url, { ...init, redirect: 'manual', headers: { ...(init.headers ?? {}), cookie: cookieHeader() } });
  keepCookies(response);
  return response;
}

function start(extra = {}) {
  const verifier = client.randomPKCECodeVerifier();
  const state = client.randomState();
  const nonce = client.randomNonce();
  return { verifier, state, nonce, extra };
}

async function authorizationUrl(s) {
  return client.buildAuthorizationUrl(config, {
    redirect_uri: redirectUri, scope, state: s.state, nonce: s.nonce,
    code_challenge: await client.calculatePKCECodeChallenge(s.verifier), code_challenge_method: 'S256', ...s.extra,
  });
}

/** Picks the test account of EMAIL on the page (or creates it there) and answers where the provider sends the
 * browser. */
async function signInOnThePage(url) {
  const page = await browse(url);
  const html = await page.text();
  const forms = [...html.matchAll(/<form method="post" action="([^"]+)">([\s\S]*?)<\/form>/g)];
  const create = forms.find(f => f[2].includes('name="ui_create"'));
  if (!create) throw new Error('the sign-in page has no form to create an account');
  const listed = forms.map(f => [f, f[2].match(/<button type="submit" name="ui_account" value="([^"]+)">[^<]*&lt;([^&]+)&gt;/)])
    .find(([, m]) => m && decode(m[2]) === email);
  const form = listed ? listed[0] : create;
  const fields = new URLSearchParams();
  for (const m of form[2].matchAll(/<input type="hidden" name="([^"]+)" value="([^"]*)">/g))
    fields.append(decode(m[1]), decode(m[2]));
  formTokens.push(fields.get('__RequestVerificationToken'));
  if (listed) fields.append('ui_account', decode(listed[1][1]));
  else {
    fields.append('ui_email', email);
    fields.append('ui_given_name', 'Grace');
    fields.append('ui_family_name', 'Hopper');
    fields.append('ui_create', '1');
  }
  const posted = await browse(new URL(decode(form[1]), url), {
    method: 'POST', body: fields, headers: { 'content-type': 'application/x-www-form-urlencoded' },
  });
  return posted.headers.get('location');
}

const decode = text => text.replace(/&quot;/g, '"').replace(/&#x2B;/g, '+').replace(/&#43;/g, '+').replace(/&#x2F;/g, '/')
  .replace(/&#39;/g, "'").replace(/&lt;/g, '<').replace(/&gt;/g, '>').replace(/&amp;/g, '&');

async function exchange(location, s, checks = {}) {
  return client.authorizationCodeGrant(config, new URL(location), {
    pkceCodeVerifier: s.verifier, expectedState: s.state, expectedNonce: s.nonce, idTokenExpected: true, ...checks,
  });
}

async function errorOf(promise) {
  try { await promise; return null; } catch (e) { return e.error ?? e.code ?? e.message; }
}

async function userinfoStatus(accessToken) {
  const r = await fetch(config.serverMetadata().userinfo_endpoint, { headers: { authorization: `Bearer ${accessToken}` } });
  return { status: r.status, wwwAuthenticate: r.headers.get('www-authenticate') };
}

seen.discovery = {
  codeChallengeMethods: config.serverMetadata().code_challenge_methods_supported,
  tokenEndpointAuthMethods: config.serverMetadata().token_endpoint_auth_methods_supported,
};

// 1. Interactive sign-in on the page.
const first = start();
const back = await signInOnThePage(await authorizationUrl(first));
const tokens = await exchange(back, first);
const claims = tokens.claims();
seen.signIn = { sub: claims.sub, email: claims.email, nonceMatched: claims.nonce === first.nonce, authTime: claims.auth_time };
const info = await client.fetchUserInfo(config, tokens.access_token, claims.sub);
seen.userinfo = { sub: info.sub, email: info.email };

// 2. prompt=none with max_age, in the same browser: the provider's session signs in without the page.
const silent = start({ prompt: 'none', max_age: '600' });
const silentBack = (await browse(await authorizationUrl(silent))).headers.get('location');
const silentTokens = await exchange(silentBack, silent, { maxAge: 600 });
seen.silent = { sub: silentTokens.claims().sub, authTime: silentTokens.claims().auth_time };

// prompt=none in a browser without the session: login_required back at the redirect address.
const stranger = start({ prompt: 'none' });
jar.clear();
const strangerBack = (await fetch(await authorizationUrl(stranger), { redirect: 'manual' })).headers.get('location');
seen.silentWithoutSession = {
  redirectedToClient: strangerBack?.startsWith(redirectUri) ?? false,
  error: await errorOf(exchange(strangerBack, stranger)),
};

// 3. Refresh and introspection.
const refreshed = await client.refreshTokenGrant(config, tokens.refresh_token);
seen.refresh = { sub: refreshed.claims()?.sub, hasAccessToken: !!refreshed.access_token };
seen.introspectionBefore = (await client.tokenIntrospection(config, tokens.access_token)).active;

// 4. Revocation of the refresh token ends the sign-in: refresh, userinfo and introspection refuse its tokens.
await client.tokenRevocation(config, tokens.refresh_token, { token_type_hint: 'refresh_token' });
seen.afterRevocation = {
  refresh: await errorOf(client.refreshTokenGrant(config, tokens.refresh_token)),
  userinfo: await userinfoStatus(tokens.access_token),
  introspection: (await client.tokenIntrospection(config, tokens.access_token)).active,
};

// 5. A code used twice: the second exchange is refused and the tokens of the first stop working.
const reuse = start();
const reuseBack = await signInOnThePage(await authorizationUrl(reuse));
const once = await exchange(reuseBack, reuse);
seen.reusedCode = {
  secondExchange: await errorOf(exchange(reuseBack, reuse)),
  refresh: await errorOf(client.refreshTokenGrant(config, once.refresh_token)),
  userinfo: await userinfoStatus(once.access_token),
  introspection: (await client.tokenIntrospection(config, once.access_token)).active,
};

// What must never be logged, for the calling test to look for in the host's log.
seen.secrets = [first.verifier, reuse.verifier, tokens.access_token, tokens.refresh_token, tokens.id_token,
  new URL(back).searchParams.get('code'), once.access_token, once.refresh_token, ...formTokens];

process.stdout.write(JSON.stringify(seen));
