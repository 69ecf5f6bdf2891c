#!/usr/bin/python3
"""Makes the demo's fallback font: the characters of the string and character literals of src/Tavrin and
src/Sorn.Base that the demo's text font (DejaVu Sans) lacks, cut from Droid Sans Fallback, with its
licence file beside it in samples/Demo/content/fonts.

    tools/fonts/subset-fallback-font.py [--check]

Run it after changing a text of those sources; --check only says whether the committed subset covers
them (exit 1 when it does not). Needs Debian's fonts-droid-fallback and python3-fonttools.
"""

import os
import pathlib
import re
import subprocess
import sys
import tempfile

from fontTools.ttLib import TTFont

ROOT = pathlib.Path(__file__).resolve().parents[2]
SOURCES = [ROOT / "src" / "Tavrin", ROOT / "src" / "Sorn.Base"]
FONTS = ROOT / "samples" / "Demo" / "content" / "fonts"
PRIMARY = FONTS / "DejaVuSans.ttf"
SUBSET = FONTS / "DroidSansFallback-subset.ttf"
LICENCE = FONTS / "DroidSansFallback.LICENSE.txt"
DROID = pathlib.Path("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf")
DROID_COPYRIGHT = pathlib.Path("/usr/share/doc/fonts-droid-fallback/copyright")
APACHE = pathlib.Path("/usr/share/common-licenses/Apache-2.0")


class Lexer:
    """Just enough of C#'s lexical grammar to find every literal's text: comments, regular, verbatim,
    interpolated (with their holes, which hold code) and raw strings, and character literals."""

    def __init__(self, text):
        self.s = text
        self.i = 0
        self.literals = []

    def code(self, in_hole=False):
        s = self.s
        depth = 0
        while self.i < len(s):
            c = s[self.i]
            if s.startswith("//", self.i):
                end = s.find("\n", self.i)
                self.i = len(s) if end < 0 else end
            elif s.startswith("/*", self.i):
                end = s.find("*/", self.i + 2)
                self.i = len(s) if end < 0 else end + 2
            elif c == "'":
                self.char_literal()
            elif m := re.compile(r'(\$*@?\$*|@)(?=")').match(s, self.i):
                if m.group(0) == "" and not s.startswith('"', self.i):
                    self.i += 1
                    continue
                self.string(m.group(0))
            elif c.isalnum() or c == "_":
                # An identifier or number (so "x@\"" cannot start a literal inside a name).
                m = re.compile(r"[\w]+").match(s, self.i)
                self.i = m.end()
            elif in_hole and c == "{":
                depth += 1
                self.i += 1
            elif in_hole and c == "}":
                if depth == 0:
                    return
                depth -= 1
                self.i += 1
            else:
                self.i += 1

    def char_literal(self):
        s = self.s
        j = self.i + 1
        while j < len(s) and s[j] != "'" and s[j] != "\n":
            j += 2 if s[j] == "\\" else 1
        self.literals.append(unescape(s[self.i + 1:j]))
        self.i = j + 1

    def string(self, prefix):
        s = self.s
        dollars = prefix.count("$")
        self.i += len(prefix)
        quotes = len(re.compile(r'"+').match(s, self.i).group(0))
        if quotes >= 3:
            self.raw(quotes, dollars)
        elif "@" in prefix:
            self.verbatim(dollars > 0)
        else:
            self.regular(dollars > 0)

    def regular(self, interpolated):
        s = self.s
        self.i += 1
        start = self.i
        parts = []
        while self.i < len(s) and s[self.i] != '"':
            c = s[self.i]
            if c == "\\":
                self.i += 2
            elif interpolated and s.startswith("{{", self.i):
                self.i += 2
            elif interpolated and c == "{":
                parts.append(s[start:self.i])
                self.i += 1
                self.code(in_hole=True)
                self.i += 1
                start = self.i
            else:
                self.i += 1
        parts.append(s[start:self.i])
        self.literals.append(unescape("".join(parts)))
        self.i += 1

    def verbatim(self, interpolated):
        s = self.s
        self.i += 1
        start = self.i
        parts = []
        while self.i < len(s):
            if s.startswith('""', self.i):
                self.i += 2
            elif s[self.i] == '"':
                break
            elif interpolated and s.startswith("{{", self.i):
                self.i += 2
            elif interpolated and s[self.i] == "{":
                parts.append(s[start:self.i])
                self.i += 1
                self.code(in_hole=True)
                self.i += 1
                start = self.i
            else:
                self.i += 1
        parts.append(s[start:self.i])
        self.literals.append("".join(parts))
        self.i += 1

    def raw(self, quotes, dollars):
        s = self.s
        self.i += quotes
        start = self.i
        parts = []
        close = '"' * quotes
        opening = "{" * max(dollars, 1)
        while self.i < len(s) and not s.startswith(close, self.i):
            if dollars and s.startswith(opening, self.i) and not s.startswith(opening + "{", self.i):
                parts.append(s[start:self.i])
                self.i += len(opening)
                self.code(in_hole=True)
                self.i += dollars
                start = self.i
            else:
                self.i += 1
        parts.append(s[start:self.i])
        self.literals.append("".join(parts))
        self.i += quotes


def unescape(text):
    def one(m):
        e = m.group(0)
        if e[1] in "uUx":
            return chr(int(e[2:], 16))
        return {"0": "\0", "a": "\a", "b": "\b", "f": "\f", "n": "\n", "r": "\r", "t": "\t", "v": "\v", "e": "\x1b"}.get(e[1], e[1])

    return re.sub(r"\\(u[0-9A-Fa-f]{4}|U[0-9A-Fa-f]{8}|x[0-9A-Fa-f]{1,4}|.)", one, text)


def literal_characters():
    found = set()
    for folder in SOURCES:
        for path in sorted(folder.rglob("*.cs")):
            if {"bin", "obj"} & set(path.relative_to(folder).parts):
                continue
            lexer = Lexer(path.read_text(encoding="utf-8-sig"))
            lexer.code()
            for literal in lexer.literals:
                found.update(ch for ch in literal if ch.isprintable() and not ch.isspace())
    return found


def covered(font_path):
    with TTFont(font_path) as font:
        return set(chr(cp) for cp in font.getBestCmap())


def main():
    check = sys.argv[1:] == ["--check"]
    if sys.argv[1:] not in ([], ["--check"]):
        print(__doc__.strip(), file=sys.stderr)
        return 2

    needed = sorted(literal_characters() - covered(PRIMARY))
    if check:
        missing = [ch for ch in needed if ch not in covered(SUBSET)]
        if missing:
            print("the fallback font lacks " + " ".join(f"U+{ord(ch):04X} {ch}" for ch in missing) + "; run " + sys.argv[0], file=sys.stderr)
            return 1
        print(f"the fallback font covers all {len(needed)} characters")
        return 0

    for path in (DROID, DROID_COPYRIGHT, APACHE):
        if not path.exists():
            print(f"{path} is missing: apt-get install fonts-droid-fallback python3-fonttools", file=sys.stderr)
            return 1

    lacking = [ch for ch in needed if ch not in covered(DROID)]
    if lacking:
        print("Droid Sans Fallback lacks " + " ".join(f"U+{ord(ch):04X}" for ch in lacking), file=sys.stderr)
        return 1

    with tempfile.TemporaryDirectory() as work:
        out = pathlib.Path(work) / SUBSET.name
        subprocess.run(
            [
                sys.executable, "-m", "fontTools.subset", str(DROID),  # pyftsubset
                "--unicodes=" + ",".join(f"U+{ord(ch):04X}" for ch in needed),
                "--no-hinting", "--layout-features=", "--name-IDs=*", "--notdef-outline",
                "--output-file=" + str(out),
            ],
            check=True)
        os.replace(out, SUBSET)

    LICENCE.write_text(
        "The characters of DroidSansFallback-subset.ttf are cut from Droid Sans Fallback\n"
        "(DroidSansFallbackFull.ttf of Debian's fonts-droid-fallback) by tools/fonts/subset-fallback-font.py.\n\n"
        + DROID_COPYRIGHT.read_text(encoding="utf-8")
        + "\n\n" + APACHE.read_text(encoding="utf-8"),
        encoding="utf-8")
    print(f"{SUBSET.relative_to(ROOT)}: {len(needed)} characters, {SUBSET.stat().st_size} bytes: {''.join(needed)}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
