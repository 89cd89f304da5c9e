#!/usr/bin/env python3
"""Writes an Apple .icns file from PNG icons: quorvin.icns <out> <png128> <png256> <png512>."""
import struct
import sys

TYPES = {128: b"ic07", 256: b"ic08", 512: b"ic09"}


def main() -> None:
    out, pngs = sys.argv[1], sys.argv[2:]
    chunks = b""
    for path in pngs:
        data = open(path, "rb").read()
        width = struct.unpack(">I", data[16:20])[0]
        chunks += TYPES[width] + struct.pack(">I", len(data) + 8) + data
    with open(out, "wb") as f:
        f.write(b"icns" + struct.pack(">I", len(chunks) + 8) + chunks)


if __name__ == "__main__":
    main()
