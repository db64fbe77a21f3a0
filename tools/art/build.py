#!/usr/bin/python3
"""Builds the farm's content: templates, animation controllers, materials and sprites.

Run from anywhere: /usr/bin/python3 tools/art/build.py  (needs Debian's python3-pil for the sprites).
Everything it writes is committed; the game and its tests never run this."""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import animals  # noqa: E402
import characters  # noqa: E402
import world  # noqa: E402


def main():
    only = set(sys.argv[1:])
    if not only or "templates" in only:
        world.build()
        characters.build()
        animals.build()
    if not only or "sprites" in only:
        import sprites
        sprites.build()
        import icons
        icons.build()


if __name__ == "__main__":
    main()
