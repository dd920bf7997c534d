"""Prints the PE subsystem of a Windows executable: 2 is a windowed program, 3 one that opens a console."""

import struct
import sys

data = open(sys.argv[1], "rb").read(4096)
pe = struct.unpack_from("<I", data, 0x3C)[0]
if data[:2] != b"MZ" or data[pe:pe + 4] != b"PE\0\0":
    sys.exit(f"{sys.argv[1]} is not a PE file")
# The optional header follows the 20-byte file header; its subsystem field is at 68 in PE32 and PE32+ alike.
print(struct.unpack_from("<H", data, pe + 24 + 68)[0])
