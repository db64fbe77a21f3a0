#!/usr/bin/env python3
"""Rebuilds content/Fonts/NotoSansCJKsc-Bold-Subset.otf, a small subset of Noto Sans CJK SC Bold (SIL OFL 1.1).

The subset holds printable ASCII, Latin-1 and common punctuation, the Chinese texts the game shows, and every
CJK character found in the content folder's JSON and text files, so a new on-screen text only needs a rerun.

    python3 tools/font/make_font.py [--source NotoSansCJK-Bold.ttc]

Needs fonttools (Debian: fonttools) and the Noto CJK fonts (Debian: fonts-noto-cjk).
"""
import argparse
import os
import subprocess
import sys
import tempfile

REPO = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUTPUT = os.path.join(REPO, "content", "Fonts", "NotoSansCJKsc-Bold-Subset.otf")
DEFAULT_SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
SC_FONT_NUMBER = 2  # JP, KR, SC, TC, HK, then the mono faces

# Texts the game draws on screen.
GAME_TEXTS = [
    "没有足够的金币",   # not enough coins
    "广告未准备好",     # advert not ready
    "已满",             # full
    "未解锁",           # locked
    "免费",             # free
    "欢迎来到农场",     # demo scene greeting
    "鸡蛋收集",         # demo scene button
]

# Texts that only reach the log; harmless to include and handy if a debug overlay ever shows them.
LOG_TEXTS = [
    "表第行列数据填写错误", "字段名填写错误枚举不存在这个值, 将返回一个默认值", "这是一个空行,表:行:",
    "表第行解析错误字段填写错误或是枚举不存在或是存在空行", "无法获得窗口资源！", "预制上没有挂对应的脚本:",
    "未实现", "【】：",
]

PUNCTUATION = "\u00a0¡¢£¤¥¦§¨©ª«¬®¯°±²³´µ¶·¸¹º»¼½¾¿×÷‐‑–—‘’‚“”„•…‰′″‹›€™←↑→↓✓✔★☆♥、。〈〉《》「」『』【】〔〕！＂＃％＆＇（），－．／：；＜＝＞？＠［＼］＾＿｛｜｝～￥"


def is_cjk(ch):
    o = ord(ch)
    return (0x2E80 <= o <= 0x9FFF) or (0xF900 <= o <= 0xFAFF) or (0xFF00 <= o <= 0xFFEF) or (0x3000 <= o <= 0x303F)


def content_chars():
    found = set()
    root = os.path.join(REPO, "content")
    for dirpath, _, files in os.walk(root):
        for name in files:
            if not name.endswith((".json", ".txt")):
                continue
            try:
                with open(os.path.join(dirpath, name), encoding="utf-8") as f:
                    found.update(ch for ch in f.read() if is_cjk(ch))
            except (UnicodeDecodeError, OSError):
                continue
    return found


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--source", default=DEFAULT_SOURCE, help="Noto Sans CJK Bold collection (.ttc)")
    ap.add_argument("--output", default=OUTPUT)
    args = ap.parse_args()
    if not os.path.exists(args.source):
        sys.exit(f"font not found: {args.source} (install fonts-noto-cjk)")

    chars = set(chr(c) for c in range(0x20, 0x7F))
    chars.update(PUNCTUATION)
    for text in GAME_TEXTS + LOG_TEXTS:
        chars.update(text)
    chars.update(content_chars())
    chars.discard("\n")
    codes = ",".join(f"U+{ord(c):04X}" for c in sorted(chars))

    with tempfile.NamedTemporaryFile("w", suffix=".txt", delete=False) as f:
        f.write(codes)
        unicodes_file = f.name
    try:
        subprocess.run([
            "pyftsubset", args.source, f"--font-number={SC_FONT_NUMBER}",
            f"--unicodes-file={unicodes_file}", f"--output-file={args.output}",
            "--layout-features=kern,liga", "--name-IDs=*", "--name-languages=0x409",
            "--no-hinting", "--desubroutinize", "--drop-tables+=VORG,vhea,vmtx,BASE",
        ], check=True)
    finally:
        os.unlink(unicodes_file)
    print(f"{args.output}: {len(chars)} characters, {os.path.getsize(args.output)} bytes")


if __name__ == "__main__":
    main()
