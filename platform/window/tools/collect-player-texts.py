#!/usr/bin/env python3
"""Collects the double-quoted Chinese texts from the given documents into Fonts/player-texts.txt.

The window seeds its glyph atlas with every character of that file, so the launcher's prompts
draw from the first frame without growing the atlas. Usage: collect-player-texts.py DOC...
"""
import pathlib
import re
import sys

CJK = re.compile(r"[\u2e80-\u9fff\uf900-\ufaff\uff00-\uffef\u3000-\u303f]")
QUOTED = re.compile(r'"([^"\n]*)"|“([^”\n]*)”')

def main(paths):
    texts = []
    seen = set()
    for path in paths:
        for match in QUOTED.finditer(pathlib.Path(path).read_text(encoding="utf-8")):
            text = match.group(1) if match.group(1) is not None else match.group(2)
            if CJK.search(text) and text not in seen:
                seen.add(text)
                texts.append(text)
    out = pathlib.Path(__file__).resolve().parent.parent / "Fonts" / "player-texts.txt"
    out.write_text("\n".join(texts) + "\n", encoding="utf-8")
    print(f"{len(texts)} texts, {len(set(''.join(texts)))} distinct characters -> {out}")

if __name__ == "__main__":
    main(sys.argv[1:])
