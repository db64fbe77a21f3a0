"""Helpers shared by the content builders: template nodes, components, colours and the JSON writer."""
import json
import math
import os

# Repository root: tools/art/lib.py -> ../..
REPO = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(REPO, "content")


def r(v, nd=3):
    """Rounds floats for stable, readable files."""
    if isinstance(v, float):
        v = round(v, nd)
        if v == int(v):
            return int(v)
        return v
    return v


def vec(v):
    return [r(float(x)) for x in v]


def node(name, pos=None, rot=None, scale=None, comps=None, children=None, tag=None, active=None, template=None,
         overrides=None):
    n = {}
    if template:
        n["template"] = template
    if name is not None:
        n["name"] = name
    if tag:
        n["tag"] = tag
    if active is not None:
        n["active"] = active
    if pos is not None and any(abs(x) > 1e-9 for x in pos):
        n["position"] = vec(pos)
    if rot is not None and any(abs(x) > 1e-9 for x in rot):
        n["rotation"] = vec(rot)
    if scale is not None:
        if isinstance(scale, (int, float)):
            if abs(scale - 1) > 1e-9:
                n["scale"] = r(float(scale))
        elif any(abs(x - 1) > 1e-9 for x in scale):
            n["scale"] = vec(scale)
    if comps:
        n["components"] = comps
    if overrides:
        n["overrides"] = overrides
    if children:
        n["children"] = [c for c in children if c is not None]
    return n


def mesh(shape, color, size=None, offset=None, material=None, visible=None):
    c = {"type": "MeshRenderer", "Shape": shape, "Color": color}
    if size is not None:
        c["Size"] = vec(size)
    if offset is not None and any(abs(x) > 1e-9 for x in offset):
        c["Offset"] = vec(offset)
    if material:
        c["Material"] = material
    if visible is False:
        c["Visible"] = False
    return c


def part(name, shape, color, pos=(0, 0, 0), size=(1, 1, 1), rot=None, material=None, children=None, comps=None):
    """A node that draws one shape (the common case for model pieces)."""
    cs = [mesh(shape, color, size, material=material)]
    if comps:
        cs += comps
    return node(name, pos=pos, rot=rot, comps=cs, children=children)


def trigger(size, center=(0, 0.5, 0)):
    return {"type": "TriggerVolume", "Center": vec(center), "Size": vec(size)}


def obstacle(size, center=(0, 0, 0)):
    c = {"type": "NavObstacle", "Size": vec(size)}
    if any(abs(x) > 1e-9 for x in center):
        c["Center"] = vec(center)
    return c


def animator(controller):
    return {"type": "Animator", "Controller": controller}


def pose(clips, blend=None, speed=None, rebind=False):
    c = {"type": "PoseAnimator", "Clips": clips}
    if blend is not None:
        c["BlendTime"] = blend
    if speed is not None:
        c["Speed"] = speed
    if rebind:
        c["RebindOnEnable"] = True
    return c


def clip(name, channels, length=None):
    c = {"Clip": name, "Channels": [ch for ch in channels if ch is not None]}
    if length is not None:
        c["Length"] = length
    return c


def ch(node_path, prop="Rotation", amp=None, offset=None, cycles=None, phase=None, wave=None, keys=None):
    c = {"Node": node_path}
    if prop != "Rotation":
        c["Property"] = prop
    if wave:
        c["Wave"] = wave
    if offset is not None:
        c["Offset"] = vec(offset)
    if amp is not None:
        c["Amplitude"] = vec(amp)
    if cycles is not None:
        c["Cycles"] = cycles
    if phase:
        c["Phase"] = phase
    if keys is not None:
        c["Wave"] = "Keys"
        c["Keys"] = [{"Time": r(float(t)), "Value": vec(v)} for t, v in keys]
    return c


def particles(**kw):
    c = {"type": "ParticleEffect"}
    c.update(kw)
    return c


# ---- interface widgets -------------------------------------------------------------------------------------

def rect(size=None, pos=None, amin=None, amax=None, pivot=None):
    c = {"type": "UiRect"}
    if amin is not None:
        c["AnchorMin"] = vec(amin)
    if amax is not None:
        c["AnchorMax"] = vec(amax)
    if pivot is not None:
        c["Pivot"] = vec(pivot)
    if size is not None:
        c["SizeDelta"] = vec(size)
    return c


def image(sprite=None, color="#FFFFFF", raycast=False, fill=None, origin=None, amount=None, clockwise=None):
    c = {"type": "UiImage"}
    if sprite:
        c["Sprite"] = "Atlas/" + sprite
    if color != "#FFFFFF":
        c["Color"] = color
    if not raycast:
        c["RaycastTarget"] = False
    if fill:
        c["FillMethod"] = fill
    if origin is not None:
        c["FillOrigin"] = origin
    if amount is not None:
        c["FillAmount"] = amount
    if clockwise is not None:
        c["FillClockwise"] = clockwise
    return c


def text(s, size=28, color="#FFFFFF", align=None, wrap=None):
    c = {"type": "UiText", "Text": s, "FontSize": size, "Color": color}
    if align:
        c["Alignment"] = align
    if wrap is not None:
        c["Wrap"] = wrap
    return c


def lang(key=None):
    """Shows the text widget's text (or the key) through the language table, in the player's language."""
    c = {"type": "LangProxy"}
    if key:
        c["key"] = key
    return c


def shadow(color="#00000055", dist=(0, -3)):
    return {"type": "UiShadow", "EffectColor": color, "EffectDistance": vec(dist)}


def ui(name, size, pos=(0, 0), comps=None, children=None, amin=None, amax=None, pivot=None, active=None, scale=None):
    cs = [rect(size, None, amin, amax, pivot)]
    if comps:
        cs += comps
    return node(name, pos=(pos[0], pos[1], 0), comps=cs, children=children, active=active, scale=scale)


# The least height of any text on screen, in window pixels (a little over 12, for rounding).
MIN_TEXT_PX = 12.5


def world_canvas(size, unit=0.01, billboard=True, sort=None, keep_on_screen=False, smallest_text=None, gives_way=True):
    """A panel in the world. smallest_text (its smallest font size) makes it grow when seen so small that this text
    would be under MIN_TEXT_PX; gives_way fades it while it lies over the farmer or the play screen's controls."""
    c = {"type": "UiCanvas", "Mode": "World", "Size": vec(size), "UnitSize": unit}
    if billboard:
        c["Billboard"] = True
    if keep_on_screen:
        c["KeepOnScreen"] = True
    if smallest_text:
        c["MinPixelsPerUnit"] = round(MIN_TEXT_PX / smallest_text, 4)
    if gives_way:
        c["GivesWay"] = True
    if sort is not None:
        c["SortOrder"] = sort
    return c


# ---- colours -----------------------------------------------------------------------------------------------

def hex_to_rgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


def rgb_to_hex(c, a=None):
    s = "#%02X%02X%02X" % tuple(max(0, min(255, int(round(x)))) for x in c)
    if a is not None:
        s += "%02X" % max(0, min(255, int(round(a * 255))))
    return s


def shade(h, f):
    """f < 1 darkens, f > 1 lightens towards white."""
    c = hex_to_rgb(h)
    if f <= 1:
        return rgb_to_hex([x * f for x in c])
    t = f - 1
    return rgb_to_hex([x + (255 - x) * t for x in c])


def mix(a, b, t):
    ca, cb = hex_to_rgb(a), hex_to_rgb(b)
    return rgb_to_hex([x + (y - x) * t for x, y in zip(ca, cb)])


# ---- writing -----------------------------------------------------------------------------------------------

def _fmt(v, indent, level):
    pad = " " * (indent * level)
    pad1 = " " * (indent * (level + 1))
    if isinstance(v, dict):
        if not v:
            return "{}"
        # Short leaf objects (components, keys) stay on one line when they fit.
        one = json.dumps(v, ensure_ascii=False, separators=(", ", ": "))
        if len(one) <= 110 and not any(isinstance(x, dict) and "children" in x for x in v.values()) \
                and "children" not in v and "Clips" not in v and "Channels" not in v:
            return one
        items = [pad1 + json.dumps(k, ensure_ascii=False) + ": " + _fmt(x, indent, level + 1) for k, x in v.items()]
        return "{\n" + ",\n".join(items) + "\n" + pad + "}"
    if isinstance(v, list):
        if not v:
            return "[]"
        if all(isinstance(x, (int, float)) for x in v):
            return "[" + ", ".join(json.dumps(x) for x in v) + "]"
        one = json.dumps(v, ensure_ascii=False, separators=(", ", ": "))
        if len(one) <= 110 and not any(isinstance(x, dict) and ("children" in x or "Channels" in x) for x in v):
            return one
        items = [pad1 + _fmt(x, indent, level + 1) for x in v]
        return "[\n" + ",\n".join(items) + "\n" + pad + "]"
    return json.dumps(v, ensure_ascii=False)


def write_json(logical, obj, header=None):
    path = os.path.join(CONTENT, logical + ".json")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    body = _fmt(obj, 1, 0) + "\n"
    if header:
        body = "".join("// " + line + "\n" for line in header.splitlines()) + body
    with open(path, "w", encoding="utf-8") as f:
        f.write(body)
    return path


def deg(a):
    return math.degrees(a)
