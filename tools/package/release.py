#!/usr/bin/python3
"""The parts of ./package.sh that read JSON and keys (called by it, not by hand).

  release.py settings RELEASE_SETTINGS OUT SERVER SHOW_FPS DEV_SETTINGS_FILE...
      Checks a release's build settings and writes the package's own settings to OUT: only the keys the
      player reads, the server address laid over them when SERVER is not empty, "showFps" off unless
      SHOW_FPS is 1. Refused (exit 2) when a setting the player needs is missing or malformed, or when a
      secret is one of the development values in DEV_SETTINGS_FILE... (settings or dev-secrets files
      that exist). Secrets are never printed, only their keys and where the development value lives.

  release.py key RELEASE_KEY DEV_KEY
      Refused (exit 2) when RELEASE_KEY is no Ed25519 private key (PEM, PKCS#8) or the same key as DEV_KEY.

  release.py notices DEPS_JSON NUGET_ROOT DOTNET_ROOT ROOT OUT_DIR
      Writes the licence notices of every component the published player carries into OUT_DIR: one
      file per licence text and THIRD-PARTY-NOTICES.txt naming each component. A package the list
      below does not know fails the packaging (exit 1), so nothing ships without its notice.
"""
import base64
import binascii
import json
import os
import re
import sys

TOOL = "package.sh"

# What the player reads from its settings (src/Formats/Settings/SettingKeys.cs, the desktop native side's
# NativeSideKeys.cs, LaunchSettings.cs and the window's FpsOverlay.cs). Anything else in a release's settings
# (the server's own values, an operator's credential) stays out of the package.
CLIENT_KEYS = [
    "serverReleaseUrl", "serverTestUrl", "agreementHost", "contentKey", "signingWord", "webhookUrl",
    "codeSigningPublicKey", "nativeCipherKey", "nativeTokenSecret", "analyticsUrl",
    "nativeConfig", "nativeConfigDelaySeconds", "rewardVideoSeconds", "rewardVideoAvailable", "channelName", "versionCode",
    "offlineStartSeconds", "healthyPlaySeconds",
    "showFps",
]

REQUIRED = ["serverReleaseUrl", "contentKey", "signingWord", "nativeCipherKey", "nativeTokenSecret"]

# The secrets a release must have of its own; the webhook's secret is its token, the address's last segment.
SECRETS = ["contentKey", "signingWord", "nativeCipherKey", "nativeTokenSecret", "webhookToken"]

ADDRESS_KEYS = ["serverReleaseUrl", "serverTestUrl", "agreementHost", "webhookUrl", "analyticsUrl"]

ED25519_SEED = b"\x04\x22\x04\x20"
ED25519_OID = b"\x06\x03\x2b\x65\x70"
MAKE_KEY = "make one with: openssl genpkey -algorithm ed25519 -out FILE"


def refuse(message):
    print(f"{TOOL}: error: {message}", file=sys.stderr)
    sys.exit(2)


def fail(message):
    print(f"{TOOL}: error: {message}", file=sys.stderr)
    sys.exit(1)


def read_json_object(path, what):
    try:
        with open(path, "rb") as f:
            data = f.read()
    except OSError as e:
        refuse(f"{what} {path} cannot be read: {e.strerror}")
    if data.startswith(b"\xef\xbb\xbf"):
        data = data[3:]
    try:
        value = json.loads(data.decode("utf-8"))
    except (UnicodeDecodeError, json.JSONDecodeError) as e:
        refuse(f"{what} {path} is not valid JSON ({e.__class__.__name__}: line {getattr(e, 'lineno', '?')})")
    if not isinstance(value, dict):
        refuse(f"{what} {path} must hold one JSON object")
    return value


def text_of(value):
    if isinstance(value, bool):
        return "true" if value else "false"
    if isinstance(value, (int, float)):
        return json.dumps(value)
    if isinstance(value, str):
        return value
    return None


def token_of(address):
    return address.rstrip("/").split("/")[-1] if address else ""


def secrets_of(values):
    """The secret values a settings or dev-secrets file holds, by the names in SECRETS."""
    found = {}
    for key in SECRETS:
        value = values.get(key)
        if isinstance(value, str) and value:
            found[key] = value
    hook = values.get("webhookUrl")
    if isinstance(hook, str) and token_of(hook):
        found["webhookToken"] = token_of(hook)
    return found


def is_web_address(text):
    return re.fullmatch(r"https?://[^/\s?#]+(/[^\s?#]*)?", text) is not None


def is_base64(text, length=None):
    try:
        raw = base64.b64decode(text, validate=True)
    except (binascii.Error, ValueError):
        return False
    return len(raw) > 0 and (length is None or len(raw) == length)


def settings_command(release_file, out_file, server, show_fps, dev_files):
    raw = read_json_object(release_file, "the release settings")
    values = {}
    for key, value in raw.items():
        text = text_of(value)
        if text is None:
            refuse(f"the release settings {release_file}: \"{key}\" must be a text, number or truth value")
        values[key] = text

    if server:
        values["serverReleaseUrl"] = server.rstrip("/")
        values["serverTestUrl"] = server.rstrip("/") + "/qeto"
    for key in REQUIRED:
        if not values.get(key):
            hint = " (or give --server URL)" if key == "serverReleaseUrl" else ""
            refuse(f"the release settings {release_file} lack \"{key}\"{hint}; a release needs its own")
    release = values["serverReleaseUrl"].rstrip("/")
    values["serverReleaseUrl"] = release
    values.setdefault("serverTestUrl", release + "/qeto")
    values.setdefault("agreementHost", release)

    for key in ADDRESS_KEYS:
        if values.get(key) and not is_web_address(values[key]):
            refuse(f"the release setting \"{key}\" in {release_file} must be an http or https address")
    if not re.fullmatch(r"[A-Za-z0-9]{16}", values["contentKey"]):
        refuse(f"the release setting \"contentKey\" in {release_file} must be 16 ASCII letters or digits")
    if not re.fullmatch(r"[a-z]{6}", values["signingWord"]):
        refuse(f"the release setting \"signingWord\" in {release_file} must be six lowercase ASCII letters")
    if not is_base64(values["nativeCipherKey"], 32):
        refuse(f"the release setting \"nativeCipherKey\" in {release_file} must be Base64 text of 32 bytes (an AES-256 key)")
    if not is_base64(values["nativeTokenSecret"]):
        refuse(f"the release setting \"nativeTokenSecret\" in {release_file} must be Base64 text")

    mine = secrets_of(values)
    for dev_file in dev_files:
        if not os.path.isfile(dev_file):
            continue
        try:
            with open(dev_file, "rb") as f:
                dev = json.loads(f.read().decode("utf-8-sig"))
        except (OSError, UnicodeDecodeError, json.JSONDecodeError):
            # Unreadable development files hold nothing a release could have taken.
            continue
        if not isinstance(dev, dict):
            continue
        # Compared across keys too: a development secret moved to another setting is still one.
        development = set(secrets_of(dev).values())
        for key, value in mine.items():
            if value in development:
                name = "the webhook token of \"webhookUrl\"" if key == "webhookToken" else f"\"{key}\""
                refuse(f"{name} in {release_file} is the development one (as in {dev_file}); "
                       "a release must not ship development secrets: make the release's own")

    left_out = sorted(k for k in values if k not in CLIENT_KEYS)
    shipped = {k: v for k, v in values.items() if k in CLIENT_KEYS}
    if show_fps == "1":
        shipped["showFps"] = "true"
    else:
        shipped.setdefault("showFps", "false")
    # The signing key's own public key goes in when the Publisher builds; a stale one must not confuse it.
    shipped.pop("codeSigningPublicKey", None)

    fd = os.open(out_file, os.O_WRONLY | os.O_CREAT | os.O_TRUNC, 0o600)
    with os.fdopen(fd, "w", encoding="utf-8") as f:
        json.dump(dict(sorted(shipped.items())), f, indent=2)
        f.write("\n")
    if left_out:
        print(f"{TOOL}: the package leaves out the settings the player does not read: {', '.join(left_out)}", file=sys.stderr)


def ed25519_seed(path, what):
    try:
        with open(path, "r", encoding="ascii", errors="replace") as f:
            pem = f.read()
    except OSError as e:
        refuse(f"{what} {path} cannot be read: {e.strerror}")
    match = re.search(r"-----BEGIN PRIVATE KEY-----(.*?)-----END PRIVATE KEY-----", pem, re.S)
    if not match:
        refuse(f"{what} {path} is no PEM file with a \"PRIVATE KEY\" block ({MAKE_KEY})")
    try:
        der = base64.b64decode("".join(match.group(1).split()), validate=True)
    except (binascii.Error, ValueError):
        refuse(f"{what} {path} holds no readable key ({MAKE_KEY})")
    at = der.find(ED25519_SEED)
    if ED25519_OID not in der or at < 0 or len(der) < at + 36:
        refuse(f"{what} {path} is not an Ed25519 key ({MAKE_KEY})")
    return der[at + 4:at + 36]


def key_command(release_key, dev_key):
    seed = ed25519_seed(release_key, "the release signing key")
    if dev_key and os.path.isfile(dev_key):
        try:
            dev_seed = ed25519_seed(dev_key, "the development signing key")
        except SystemExit:
            # An old development key of another kind is no Ed25519 key, so not the release's either.
            return
        if dev_seed == seed:
            refuse(f"the release signing key {release_key} is the development key ({dev_key}); "
                   f"a release is signed with its own ({MAKE_KEY})")


# The components the published player carries, by their name in the player's deps.json, with where the
# licence texts come from: ("nuget", FILE) a file of the package in the NuGet cache, ("dotnet", FILE) a file
# of the installed .NET, ("repo", FILE) a text kept in tools/package/licenses (taken from the component's
# own repository where its package ships none).
COMPONENTS = {
    "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64": (
        ".NET runtime (Microsoft.NETCore.App), MIT",
        [("nuget", "LICENSE.TXT", "dotnet-LICENSE.txt"), ("nuget", "THIRD-PARTY-NOTICES.TXT", "dotnet-THIRD-PARTY-NOTICES.txt")],
        [("dotnet", "LICENSE.txt"), ("dotnet", "ThirdPartyNotices.txt")]),
    "BouncyCastle.Cryptography": (
        "BouncyCastle.Cryptography (the Bouncy Castle C# library), MIT",
        [("nuget", "LICENSE.md", "BouncyCastle-LICENSE.txt")], []),
    "Raylib-cs": (
        "Raylib-cs (C# bindings of raylib), zlib",
        [("repo", "Raylib-cs-LICENSE.txt", "Raylib-cs-LICENSE.txt")], []),
    "ZstdSharp.Port": (
        "ZstdSharp.Port (a C# port of Zstandard), MIT; Zstandard itself, BSD",
        [("repo", "ZstdSharp-LICENSE.txt", "ZstdSharp-LICENSE.txt"), ("repo", "zstd-LICENSE.txt", "zstd-LICENSE.txt")], []),
    "System.CommandLine": (
        "System.CommandLine (part of .NET), MIT: its licence is .NET's",
        [("dotnet-licence", "LICENSE.TXT", "dotnet-LICENSE.txt")], []),
}

# What ships inside a component's files without a deps.json entry of its own.
EXTRA = [
    ("raylib (libraylib.so, shipped with Raylib-cs), zlib, with the libraries compiled into it",
     [("repo", "raylib-LICENSE.txt", "raylib-LICENSE.txt"), ("repo", "glfw-LICENSE.txt", "glfw-LICENSE.txt"),
      ("repo", "raylib-bundled.txt", "raylib-bundled.txt")]),
    ("Noto Sans CJK SC (the window's font Fonts/LauncherSans.ttf and the game font in the package area, subsets), "
     "SIL Open Font License 1.1", [("font", "OFL.txt", "NotoSansCJK-OFL.txt")]),
]


def notices_command(deps_file, nuget_root, dotnet_root, root, out_dir):
    with open(deps_file, encoding="utf-8") as f:
        deps = json.load(f)
    os.makedirs(out_dir, exist_ok=True)
    licenses = os.path.join(root, "tools", "package", "licenses")
    # .NET's own licence, which System.CommandLine's package names but does not carry: the runtime pack's copy.
    runtime_pack_dir = None
    for library in deps.get("libraries", {}):
        name, _, version = library.partition("/")
        if name.startswith("runtimepack."):
            runtime_pack_dir = os.path.join(nuget_root, name[len("runtimepack."):].lower(), version)
    lines = []
    written = {}

    def copy(source, name):
        if name in written:
            return
        with open(source, "rb") as f:
            data = f.read()
        with open(os.path.join(out_dir, name), "wb") as f:
            f.write(data)
        written[name] = source

    def place(kind, file, package_dir):
        if kind == "nuget":
            return os.path.join(package_dir, file) if package_dir else None
        if kind == "dotnet":
            return os.path.join(dotnet_root, file)
        if kind == "dotnet-licence":
            pack = os.path.join(runtime_pack_dir, file) if runtime_pack_dir else ""
            return pack if os.path.isfile(pack) else os.path.join(dotnet_root, "LICENSE.txt")
        if kind == "font":
            return os.path.join(root, "src", "Desktop", "Fonts", file)
        return os.path.join(licenses, file)

    ours = []
    for library, info in sorted(deps.get("libraries", {}).items()):
        name, _, version = library.partition("/")
        kind = info.get("type")
        if kind == "project" or name.startswith("Tolvane."):
            ours.append(name)
            continue
        if name not in COMPONENTS:
            fail(f"the player carries {name} {version}, which has no licence notice; add it to tools/package/release.py")
        title, texts, fallbacks = COMPONENTS[name]
        package_id = name[len("runtimepack."):] if name.startswith("runtimepack.") else name
        package_dir = os.path.join(nuget_root, package_id.lower(), version)
        names = []
        for i, (source_kind, file, target) in enumerate(texts):
            source = place(source_kind, file, package_dir if os.path.isdir(package_dir) else None)
            if (source is None or not os.path.isfile(source)) and i < len(fallbacks):
                source = place(*fallbacks[i], None)
            if source is None or not os.path.isfile(source):
                fail(f"the licence text {file} of {name} {version} is not at {source or package_dir}; restore the package (dotnet restore)")
            copy(source, target)
            names.append(target)
        lines.append(f"- {title}; version {version}: {', '.join(names)}")

    for title, texts in EXTRA:
        names = []
        for kind, file, target in texts:
            source = place(kind, file, None)
            if not os.path.isfile(source):
                fail(f"the licence text {source} is missing")
            copy(source, target)
            names.append(target)
        lines.append(f"- {title}: {', '.join(names)}")

    copy(os.path.join(root, "LICENSE"), "Tolvane-LICENSE.txt")
    with open(os.path.join(out_dir, "THIRD-PARTY-NOTICES.txt"), "w", encoding="utf-8") as f:
        f.write("Licences of what this game carries\n==================================\n\n")
        f.write("The game's own code (" + ", ".join(sorted(ours)) + "), its sounds and its pictures: "
                "Tolvane-LICENSE.txt (MIT).\n\nThe components it is built with, each with its licence text in this folder:\n\n")
        f.write("\n".join(lines) + "\n")


def main(argv):
    if len(argv) >= 6 and argv[1] == "settings":
        settings_command(argv[2], argv[3], argv[4], argv[5], argv[6:])
    elif len(argv) == 4 and argv[1] == "key":
        key_command(argv[2], argv[3])
    elif len(argv) == 7 and argv[1] == "notices":
        notices_command(*argv[2:])
    else:
        fail("release.py: unknown command; it is run by package.sh")


if __name__ == "__main__":
    main(sys.argv)
