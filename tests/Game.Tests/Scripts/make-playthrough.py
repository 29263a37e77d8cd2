# Builds PlayThrough.input.jsonl from the tutorial's and the forest stage's recorded scripts:
#   python3 tests/Game.Tests/Scripts/make-playthrough.py . 1700 > tests/Game.Tests/Scripts/PlayThrough.input.jsonl
import json, sys
root = sys.argv[1]
def events(name):
    out = []
    for line in open(f"{root}/tests/Game.Tests/Scripts/{name}.input.jsonl", encoding="utf-8"):
        if line.startswith("//") or not line.strip(): continue
        out.append(json.loads(line))
    return out
def click(frame, x, y):
    return [{"frame": frame - 5, "event": {"type": "mouseMove", "x": x, "y": y}},
            {"frame": frame, "event": {"type": "mouseButton", "button": 0, "down": True}},
            {"frame": frame + 2, "event": {"type": "mouseButton", "button": 0, "down": False}}]
def key(frame, k):
    return [{"frame": frame, "event": {"type": "key", "key": k, "down": True}},
            {"frame": frame + 1, "event": {"type": "key", "key": k, "down": False}}]
FOREST_SHIFT = int(sys.argv[2]) if len(sys.argv) > 2 else 1450
out = []
out += click(30, 1073, 301)                       # New Game (nothing saved: no question)
guide = [e for e in events("GuideStage") if e["frame"] >= 335]
out += guide
out += [dict(e, frame=e["frame"] + FOREST_SHIFT) for e in events("ForestStage") if e["frame"] >= 225]
end = max(e["frame"] for e in out)
pause = end + 150
out += key(pause, "Escape")                       # the pause menu on the map
out += click(pause + 40, 640, 252)                # Quit to Title
out += click(pause + 160, 1073, 89)               # the title's Quit
header = f"""// The game played through from a fresh data folder, in a 1280 x 720 window; positions from the bottom left,
// frames at 60 a second. New Game (frame 30; nothing saved, so no question) opens the tutorial "Guide_1" through
// the fade and the loading screen; from the intro's Next ({guide[0]["frame"] + 5}) to the result's Continue ({guide[-1]["frame"]}) the tutorial's own
// recorded clicks (GuideStage.input.jsonl); the map opens on "Forest_1"; Enter ({225 + FOREST_SHIFT + 5}) and the forest
// stage's own clicks (ForestStage.input.jsonl, {FOREST_SHIFT} frames later) through its battle, the photo and the
// result back to the map, now on "Volcano_1"; Escape ({pause}) pauses, Quit to Title ({pause + 40}) and the title's Quit
// ({pause + 160}) end the game. Made by make-playthrough.py from those scripts: make it again when they change."""
print(header)
for e in sorted(out, key=lambda e: e["frame"]):
    print(json.dumps(e, ensure_ascii=False))
print(f"// last frame {pause + 162}", file=sys.stderr)
