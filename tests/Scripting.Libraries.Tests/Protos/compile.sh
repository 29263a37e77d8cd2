#!/usr/bin/env bash
# Compiles the test schemas and messages with protoc (Debian: protobuf-compiler), the way a project
# ships them: descriptor sets with their imports, and messages protoc encoded from text.
set -euo pipefail
cd "$(dirname "$0")"
protoc -I . --include_imports --descriptor_set_out=game.pb game/units.proto game/save.proto
protoc -I . --include_imports --descriptor_set_out=addressbook.pb game/addressbook.proto
protoc -I . --encode=game.Unit game/units.proto < unit.txt > unit.bin
protoc -I . --encode=game3.Save game/save.proto < save.txt > save.bin
