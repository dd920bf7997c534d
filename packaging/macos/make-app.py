"""Makes "Slime Toy.app" from a self-contained macOS publish folder and the icon PNGs."""

import argparse
import plistlib
import shutil
import struct
from pathlib import Path

# ICNS entry types that hold a PNG, by pixel side; 256 serves both as itself and as 128 at double density.
ICNS_TYPES = {128: [b"ic07"], 256: [b"ic08", b"ic13"]}


def icns(pngs: dict[int, bytes]) -> bytes:
    entries = b""
    for side, types in ICNS_TYPES.items():
        for kind in types:
            entries += kind + struct.pack(">I", 8 + len(pngs[side])) + pngs[side]
    return b"icns" + struct.pack(">I", 8 + len(entries)) + entries


def main() -> None:
    parser = argparse.ArgumentParser()
    parser.add_argument("--publish", type=Path, required=True)
    parser.add_argument("--icons", type=Path, required=True, help="folder of <side>.png")
    parser.add_argument("--version", required=True)
    parser.add_argument("--copyright", type=Path, required=True)
    parser.add_argument("--app", type=Path, required=True)
    args = parser.parse_args()

    contents = args.app / "Contents"
    shutil.copytree(args.publish, contents / "MacOS")
    resources = contents / "Resources"
    resources.mkdir(parents=True)
    pngs = {side: (args.icons / f"{side}.png").read_bytes() for side in ICNS_TYPES}
    (resources / "slime-toy.icns").write_bytes(icns(pngs))
    shutil.copyfile(args.copyright, resources / "copyright.txt")

    info = {
        "CFBundleDevelopmentRegion": "en",
        "CFBundleDisplayName": "Slime Toy",
        "CFBundleExecutable": "Slime.Desktop",
        "CFBundleIconFile": "slime-toy.icns",
        "CFBundleIdentifier": "example.slime-toy.SlimeToy",
        "CFBundleInfoDictionaryVersion": "6.0",
        "CFBundleName": "Slime Toy",
        "CFBundlePackageType": "APPL",
        "CFBundleShortVersionString": args.version,
        "CFBundleVersion": args.version,
        "LSApplicationCategoryType": "public.app-category.simulation-games",
        # The oldest macOS that .NET 10 supports.
        "LSMinimumSystemVersion": "14.0",
        "NSHighResolutionCapable": True,
    }
    with open(contents / "Info.plist", "wb") as f:
        plistlib.dump(info, f, sort_keys=True)
    (contents / "PkgInfo").write_bytes(b"APPL????")


if __name__ == "__main__":
    main()
