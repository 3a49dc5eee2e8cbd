#!/usr/bin/env python3
"""Checks the game tables in game/refdata against the rules the game code relies on.

Usage: python3 tools/check_tables.py [refdata folder]
Prints one line per problem and exits 1 when there is any.
"""
import math
import os
import re
import sys
import unicodedata

ENUMS = {
    "EnumCurrencyType": ["None", "Glass", "Metal", "Glass3", "Glass4", "MetalPiece", "MetalCurved", "MetalStrip", "Paint"],
    "FacilityType": ["MetalPoint", "GlassPoint", "Researchers", "ResearchUnits", "MetalPieceDevice", "MetalStripDevice",
                     "MetalCurvedDevice", "Glass3Device", "Glass4Device", "Paint", "None"],
    "RewardType": ["Coin", "AirPart", "Metal", "Glass", "Item", "Diamond"],
    "MissionType": ["None", "MachineBuild", "AdCount", "CarComplete", "ProductCar", "PowComplete", "AirpartComplete", "AddScheduleCount"],
    "UnLockType": ["None", "Gold", "Task", "Diamond", "Ad"],
    "ShopPartType": ["None", "TimeWarp", "Diamond", "Resources", "Ticket"],
}

PART = [("int", None), ("string", "PartName"), ("list<EnumCurrencyType>", "CurrencyType"), ("list<int>", "CurrencyCount"), ("int", "Index")]
SCHEMAS = {
    "workline": [("int", "WorklineID"), ("int", "Factory"), ("int", "GrindRate"), ("int", "UnlockTime"), ("int", "ProductID")],
    "units": [("int", "UnitsID"), ("string", "Part")],
    "carpart": [("int", "CarPartId")] + PART[1:],
    "facilitydata": [("int", "BuildIndex"), ("enum<FacilityType>", "FacilityType"), ("int", "MaxLevel"), ("bool", "DefUnlock"),
                     ("bool", "UseResearch"), ("int", "BaseGrass"), ("int", "GrassAdd"), ("int", "BaseIron"), ("int", "IronAdd"),
                     ("string", "Tittle"), ("string", "Des"), ("string", "Content"), ("string", "Icon"), ("float", "CreateTime"),
                     ("enum<EnumCurrencyType>", "CurrencyType"), ("enum<EnumCurrencyType>", "ProductionType")],
    "product": [("int", "Lv"), ("float", "Speed")],
    "mission": [("int", "MissionId"), ("string", "Icon"), ("enum<RewardType>", "RewardType"), ("int", "RewardValue"),
                ("enum<MissionType>", "MissionType"), ("int", "Condition"), ("string", "Desc"), ("int", "UnlockCondition"),
                ("enum<FacilityType>", "FacilityType")],
    "airplanepart": [("int", "AirPartId")] + PART[1:],
    "shop": [("int", "ItemId"), ("enum<UnLockType>", "UnLockType"), ("enum<ShopPartType>", "ShopPartType"), ("int", "Param"),
             ("int", "Value"), ("string", "Desc")],
    "sign": [("int", "DayID"), ("int", "Diamond"), ("int", "Resources"), ("int", "Tickets")],
    "language": [("string", c) for c in ["Key", "CN", "DE", "ES", "FR", "ID", "IT", "JA", "KO", "PT", "RU", "TH", "TR", "VI", "ZH_TW"]],
}
KEYS = {"workline": "WorklineID", "units": "UnitsID", "carpart": "CarPartId", "facilitydata": "BuildIndex", "product": "Lv",
        "mission": "MissionId", "airplanepart": "AirPartId", "shop": "ItemId", "sign": "DayID", "language": "Key"}

# Texts the game code looks up by key (toasts, labels, titles and formats).
CODE_KEYS = [
    "expired", "permanent", "Queue Max", "Need", "Queuing", "Construction completed!", "Under Construction", "Upgrade", "Build",
    "Finish all Lvl {0} builds.", "Upgrade previous first", "Next", "Level", "Gold", "UPGRADE", "MAX", "assembly line is Max!",
    "Free", "Not Enough Gold!", "You need to complete the relevant tasks first in order to unlock it!", "Not much diamonds",
    "Please Wait AD count reset!", "NEW CAR!", "NEW AIRPLANE!", "Free attempts today",
]

POINTS = {"MetalPoint": "Metal", "GlassPoint": "Glass"}
STAFF = {"Researchers", "ResearchUnits"}
UNLOCK_PIECES = 5          # airplane pieces that unlock the airplanes
LINE_COUNT = 8
MAX_CLAWS = 5
LAST_PART_INDEX = 8        # the part whose pieces the views treat as the last one
FIRST_PART_ID = 1001
CHAIN_LIMIT = 11

SCRIPTS = {  # column -> a test that the text is written in that column's script
    "CN": lambda ch: "\u4e00" <= ch <= "\u9fff",
    "ZH_TW": lambda ch: "\u4e00" <= ch <= "\u9fff",
    "JA": lambda ch: "\u3040" <= ch <= "\u30ff" or "\u4e00" <= ch <= "\u9fff",
    "KO": lambda ch: "\uac00" <= ch <= "\ud7a3",
    "TH": lambda ch: "\u0e00" <= ch <= "\u0e7f",
    "RU": lambda ch: "\u0400" <= ch <= "\u04ff",
}
LATIN_COLS = ["DE", "ES", "FR", "ID", "IT", "PT", "TR", "VI"]

problems = []


def bad(table, msg):
    problems.append("%s: %s" % (table, msg))


def parse_cell(kind, text):
    """Reads a cell the way the record classes do, but strictly: returns (ok, value)."""
    if kind == "string":
        return True, text
    if kind == "int":
        return (True, int(text)) if re.fullmatch(r"-?\d+", text) else (False, None)
    if kind == "float":
        return (True, float(text)) if re.fullmatch(r"-?\d+(\.\d+)?", text) else (False, None)
    if kind == "bool":
        return (True, text == "true") if text in ("true", "false") else (False, None)
    m = re.fullmatch(r"enum<(\w+)>", kind)
    if m:
        return (True, text) if text in ENUMS[m.group(1)] else (False, None)
    m = re.fullmatch(r"list<(\w+)>", kind)
    if m:
        inner = "int" if m.group(1) == "int" else "enum<%s>" % m.group(1)
        if text == "":
            return True, []
        out = []
        for piece in text.split(";"):
            ok, v = parse_cell(inner, piece)
            if not ok or piece == "":
                return False, None
            out.append(v)
        return True, out
    raise ValueError(kind)


def load(folder, name):
    path = os.path.join(folder, name + ".txt")
    if not os.path.isfile(path):
        bad(name, "file missing")
        return []
    raw = open(path, "rb").read()
    if raw.startswith(b"\xef\xbb\xbf"):
        bad(name, "starts with a byte-order mark")
        raw = raw[3:]
    if b"\r" in raw:
        bad(name, "has carriage returns (use LF line ends)")
    try:
        text = raw.decode("utf-8")
    except UnicodeDecodeError as e:
        bad(name, "not UTF-8: %s" % e)
        return []
    if not text.endswith("\n"):
        bad(name, "last line has no line feed")
    lines = text.split("\n")
    if lines and lines[-1] == "":
        lines.pop()
    schema = SCHEMAS[name]
    if len(lines) < 2:
        bad(name, "needs a type row and a header row")
        return []
    types, header = lines[0].split("\t"), lines[1].split("\t")
    if header != [c for _, c in schema]:
        bad(name, "header %r, expected %r" % (header, [c for _, c in schema]))
        return []
    if types != [t for t, _ in schema]:
        bad(name, "type row %r, expected %r" % (types, [t for t, _ in schema]))
    rows, first_cells, keys = [], set(), set()
    for n, line in enumerate(lines[2:], start=3):
        if line.strip() == "":
            bad(name, "line %d is blank" % n)
            continue
        cells = line.split("\t")
        if len(cells) != len(header):
            bad(name, "line %d has %d cells, header has %d" % (n, len(cells), len(header)))
            continue
        row = {"_line": n}
        for (kind, col), cell in zip(schema, cells):
            if cell != cell.strip():
                bad(name, "line %d column %s has white space around it" % (n, col))
            if unicodedata.normalize("NFC", cell) != cell:
                bad(name, "line %d column %s is not in NFC form" % (n, col))
            ok, value = parse_cell(kind, cell.strip())
            if not ok:
                bad(name, "line %d column %s: %r is not a valid %s" % (n, col, cell, kind))
            row[col] = value
        if cells[0] in first_cells:
            bad(name, "line %d repeats the first cell %r" % (n, cells[0]))
        first_cells.add(cells[0])
        key = row[KEYS[name]]
        if key in keys:
            bad(name, "line %d repeats the key %r" % (n, key))
        keys.add(key)
        rows.append(row)
    if not rows:
        bad(name, "has no data rows")
    return rows


def format_holes(text):
    """Placeholder indices of a composite format text, or None when the braces are malformed."""
    holes, i = set(), 0
    while i < len(text):
        ch = text[i]
        if ch == "{":
            if text.startswith("{{", i):
                i += 2
                continue
            m = re.match(r"\{(\d+)(,-?\d+)?(:[^{}]*)?\}", text[i:])
            if not m:
                return None
            holes.add(int(m.group(1)))
            i += m.end()
        elif ch == "}":
            if text.startswith("}}", i):
                i += 2
                continue
            return None
        else:
            i += 1
    return holes


def check_language(rows):
    cols = [c for _, c in SCHEMAS["language"]][1:]
    for r in rows:
        key, n = r["Key"], r["_line"]
        if key is None:
            continue
        holes = format_holes(key)
        if holes is None:
            bad("language", "line %d key %r has malformed braces" % (n, key))
            continue
        if re.search(r"\\(?!n)", key):
            bad("language", "line %d key %r has a backslash not followed by n" % (n, key))
        for c in cols:
            text = r[c]
            if not text:
                bad("language", "line %d %s is empty" % (n, c))
                continue
            if text.casefold() == key.casefold():
                bad("language", "line %d %s copies the English text" % (n, c))
            th = format_holes(text)
            if th is None:
                bad("language", "line %d %s has malformed braces: %r" % (n, c, text))
            elif th != holes:
                bad("language", "line %d %s has placeholders %s, the key has %s" % (n, c, sorted(th), sorted(holes)))
            if re.search(r"\\(?!n)", text):
                bad("language", "line %d %s has a backslash not followed by n" % (n, c))
            if (key.count("\\n") > 0) != (text.count("\\n") > 0):
                bad("language", "line %d %s does not break the line like the key" % (n, c))
            if c in SCRIPTS and not any(SCRIPTS[c](ch) for ch in text):
                bad("language", "line %d %s has no character of its script: %r" % (n, c, text))
            if c in LATIN_COLS and any(SCRIPTS["CN"](ch) or SCRIPTS["KO"](ch) or SCRIPTS["TH"](ch) for ch in text):
                bad("language", "line %d %s holds non-Latin script: %r" % (n, c, text))
    same = sum(1 for r in rows if r["CN"] == r["ZH_TW"])
    if rows and same > len(rows) // 2:
        bad("language", "CN and ZH_TW are equal in %d of %d rows; ZH_TW must be traditional Chinese" % (same, len(rows)))


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "game", "refdata")
    T = {name: load(folder, name) for name in SCHEMAS}
    lang_keys = {r["Key"] for r in T["language"]}
    check_language(T["language"])

    def need_key(table, line, text, holes=None):
        if text not in lang_keys:
            bad(table, "line %d: %r is not a key of the language table" % (line, text))
        if holes is not None and format_holes(text) != holes:
            bad(table, "line %d: %r must hold the placeholders %s" % (line, text, sorted(holes)))

    for k in CODE_KEYS:
        if k not in lang_keys:
            bad("language", "missing the key %r that the game shows" % k)

    # units: the short number form must find a suffix for every finite double.
    units = T["units"]
    ids = [r["UnitsID"] for r in units]
    if ids != list(range(len(ids))):
        bad("units", "UnitsID must run 0, 1, 2, ... in table order")
    n, v = 0, sys.float_info.max
    while v >= 1000:
        v /= 1000
        n += 1
    # GetUnit(n) reads row n - 1 and gives nothing once n reaches the row count.
    if len(units) < n + 1:
        bad("units", "%d rows; the largest double needs %d divisions, so %d rows (row %d is read, the last one never)" % (len(units), n, n + 1, n - 1))
    parts = [r["Part"] for r in units]
    if any(not p or not p.isascii() or not p.isprintable() for p in parts):
        bad("units", "every suffix must be a non-empty printable ASCII text")
    if len(set(parts)) != len(parts):
        bad("units", "suffixes repeat")

    # facilities
    fac = T["facilitydata"]
    by_type = {r["FacilityType"]: r for r in fac}
    if [r["BuildIndex"] for r in fac] != list(range(1000, 1000 + len(fac))):
        bad("facilitydata", "BuildIndex must run 1000, 1001, ... in table order")
    wanted = [t for t in ENUMS["FacilityType"] if t != "None"]
    if sorted(by_type) != sorted(wanted) or len(fac) != len(wanted):
        bad("facilitydata", "needs exactly one row per FacilityType except None")
    producer = {}
    for r in fac:
        t, n = r["FacilityType"], r["_line"]
        out, inp = r["ProductionType"], r["CurrencyType"]
        if t in POINTS:
            if out != POINTS[t] or inp != "None":
                bad("facilitydata", "line %d: %s makes %s from nothing" % (n, t, POINTS[t]))
            if not r["DefUnlock"]:
                bad("facilitydata", "line %d: %s must be DefUnlock, a locked point hands out nothing" % (n, t))
            if not r["UseResearch"]:
                bad("facilitydata", "line %d: %s upgrades are delivered at the ResearchUnits building, so UseResearch must be true" % (n, t))
        else:
            if r["UseResearch"]:
                bad("facilitydata", "line %d: only the two points may set UseResearch (items of other facilities fly to the facility itself)" % n)
        if t in STAFF and (out != "None" or inp != "None"):
            bad("facilitydata", "line %d: %s makes nothing and takes nothing" % (n, t))
        if t not in POINTS and t not in STAFF:
            if out in ("None", "Metal", "Glass") or inp == "None":
                bad("facilitydata", "line %d: machine %s needs an input and a processed output" % (n, t))
        if out != "None":
            if out in producer:
                bad("facilitydata", "line %d: %s is made by two facilities" % (n, out))
            producer.setdefault(out, r)
        if r["MaxLevel"] is not None and r["MaxLevel"] < 1:
            bad("facilitydata", "line %d: MaxLevel must be at least 1" % n)
        if None not in (r["BaseIron"], r["IronAdd"], r["BaseGrass"], r["GrassAdd"]):
            if r["IronAdd"] < 0 or r["GrassAdd"] < 0 or (r["BaseIron"] + r["IronAdd"]) // 3 < 1 or (r["BaseGrass"] + r["GrassAdd"]) // 3 < 1:
                bad("facilitydata", "line %d: upgrade costs must stay at 1 or more and never fall" % n)
        if r["CreateTime"] is not None and r["CreateTime"] <= 0:
            bad("facilitydata", "line %d: CreateTime must be above 0" % n)
        need_key("facilitydata", n, r["Tittle"])
        need_key("facilitydata", n, r["Content"])
        if not re.fullmatch(r"\d\d", r["Icon"] or ""):
            bad("facilitydata", "line %d: Icon must be two digits (names the sprite and template \"M\" + Icon)" % n)
    if len({r["Icon"] for r in fac}) != len(fac):
        bad("facilitydata", "icons repeat")
    levels = {r["MaxLevel"] for r in fac}
    if len(levels) > 1:
        bad("facilitydata", "MaxLevel differs between rows; the tier rule would stop every facility after the lowest one")
    ru = by_type.get("ResearchUnits")
    if ru:
        if not ru["DefUnlock"]:
            bad("facilitydata", "ResearchUnits must be DefUnlock: the point upgrades are delivered at its building from the start")
        if ru["MaxLevel"] is not None and ru["MaxLevel"] > 18:
            bad("facilitydata", "ResearchUnits MaxLevel above 18 puts worker homes inside production line 1")
        if ru["Icon"] != "07":
            bad("facilitydata", "ResearchUnits Icon must be 07: its view looks up the child \"M07/Level\"")
    for r in fac:  # production chains
        seen, f = [], r
        while f is not None and f["CurrencyType"] not in (None, "None"):
            if f["FacilityType"] in seen or len(seen) >= CHAIN_LIMIT:
                bad("facilitydata", "line %d: the chain of %s loops or is longer than %d" % (r["_line"], r["FacilityType"], CHAIN_LIMIT))
                break
            seen.append(f["FacilityType"])
            up = producer.get(f["CurrencyType"])
            if up is None:
                bad("facilitydata", "line %d: nothing makes %s, the input of %s" % (f["_line"], f["CurrencyType"], f["FacilityType"]))
            elif not up["DefUnlock"] and up["BuildIndex"] > f["BuildIndex"]:
                bad("facilitydata", "line %d: %s comes before %s, which makes its input" % (f["_line"], f["FacilityType"], up["FacilityType"]))
            f = up
        else:
            if f is not None and f["FacilityType"] not in POINTS and f["ProductionType"] != "None":
                bad("facilitydata", "line %d: the chain of %s does not start at a point" % (r["_line"], r["FacilityType"]))

    # vehicle parts
    for name, key in (("carpart", "CarPartId"), ("airplanepart", "AirPartId")):
        rows = T[name]
        if [r[key] for r in rows] != list(range(FIRST_PART_ID, FIRST_PART_ID + len(rows))):
            bad(name, "%s must run %d, %d, ... in table order" % (key, FIRST_PART_ID, FIRST_PART_ID + 1))
        if [r["Index"] for r in rows] != list(range(LAST_PART_INDEX + 1)):
            bad(name, "Index must run 0 to %d in table order (one piece group per part; %d is the last part)" % (LAST_PART_INDEX, LAST_PART_INDEX))
        names = [r["PartName"] for r in rows]
        if len(set(names)) != len(names):
            bad(name, "part names repeat")
        for r in rows:
            n, mats, counts = r["_line"], r["CurrencyType"] or [], r["CurrencyCount"] or []
            need_key(name, n, r["PartName"])
            if "{" in (r["PartName"] or "") or "}" in (r["PartName"] or ""):
                bad(name, "line %d: a part name is joined into other text and must hold no braces" % n)
            if not mats or len(mats) != len(counts):
                bad(name, "line %d: CurrencyType and CurrencyCount need the same, non-zero length" % n)
            if len(set(mats)) != len(mats):
                bad(name, "line %d: a material appears twice (costs are kept per material)" % n)
            for m in mats:
                if m == "None" or m not in producer:
                    bad(name, "line %d: no facility makes %s" % (n, m))
            if any(c < 1 for c in counts):
                bad(name, "line %d: counts must be 1 or more" % n)
    first = T["carpart"][0] if T["carpart"] else None
    if first:  # the car menu opens once these two machines stand; its first part must be buildable then
        gate = {"MetalPieceDevice", "Glass3Device"}
        for m in first["CurrencyType"] or []:
            if m in producer and producer[m]["FacilityType"] not in gate:
                bad("carpart", "the first part needs %s, made by %s, which is not built when the car menu opens" % (m, producer[m]["FacilityType"]))
    if by_type.get("MetalPieceDevice") and by_type.get("Glass3Device"):
        if max(by_type["MetalPieceDevice"]["BuildIndex"], by_type["Glass3Device"]["BuildIndex"]) > 1001:
            bad("facilitydata", "MetalPieceDevice and Glass3Device open the car menu; they should be the first two to build")

    # workline and product
    wl = T["workline"]
    if [r["WorklineID"] for r in wl] != list(range(1, LINE_COUNT + 1)):
        bad("workline", "needs WorklineID 1 to %d in table order" % LINE_COUNT)
    for r in wl:
        if r["GrindRate"] is not None and r["GrindRate"] < 1:
            bad("workline", "line %d: GrindRate 0 makes every upgrade free" % r["_line"])
        if r["ProductID"] is not None and not 1 <= r["ProductID"] <= 8:
            bad("workline", "line %d: ProductID names a car model 1 to 8" % r["_line"])
        if r["Factory"] is not None and r["Factory"] < 0:
            bad("workline", "line %d: Factory must not be negative" % r["_line"])
    pr = T["product"]
    if [r["Lv"] for r in pr] != list(range(1, 26)):
        bad("product", "needs one row per line level, Lv 1 to 25")
    speeds = [r["Speed"] for r in pr if r["Speed"] is not None]
    if any(s <= 0 for s in speeds) or speeds != sorted(speeds):
        bad("product", "Speed must be positive and never fall")

    # missions
    ms = T["mission"]
    counted = ["MachineBuild", "AdCount", "AddScheduleCount", "CarComplete", "ProductCar", "PowComplete", "AirpartComplete"]
    for t in counted:
        if not any(r["MissionType"] == t for r in ms):
            bad("mission", "no row of type %s: its slot and every later empty slot would stay unfilled" % t)
    last = {}
    pieces = 0
    for r in ms:
        n, t = r["_line"], r["MissionType"]
        if t not in counted:
            bad("mission", "line %d: type %s is never counted" % (n, t))
            continue
        if r["Condition"] is not None and r["Condition"] < 1:
            bad("mission", "line %d: Condition must be 1 or more" % n)
        ft = r["FacilityType"]
        if t == "MachineBuild":
            if ft in (None, "None"):
                bad("mission", "line %d: a MachineBuild row needs a FacilityType" % n)
            elif ft in by_type and r["Condition"] is not None and r["Condition"] > by_type[ft]["MaxLevel"]:
                bad("mission", "line %d: %s never goes above level %d" % (n, ft, by_type[ft]["MaxLevel"]))
        elif ft != "None":
            bad("mission", "line %d: FacilityType must be None for %s (an empty cell reads as MetalPoint)" % (n, t))
        if t == "PowComplete" and r["Condition"] is not None and r["Condition"] > LINE_COUNT * MAX_CLAWS:
            bad("mission", "line %d: at most %d unlocks and boosts exist" % (n, LINE_COUNT * MAX_CLAWS))
        track = (t, ft)
        if r["Condition"] is not None:
            if track in last and r["Condition"] <= last[track]:
                bad("mission", "line %d: Condition must grow along the rows of its type" % n)
            last[track] = r["Condition"]
        rt = r["RewardType"]
        if rt == "Item":
            bad("mission", "line %d: Item rewards pay nothing" % n)
        if r["RewardValue"] is not None and r["RewardValue"] < 1:
            bad("mission", "line %d: RewardValue must be 1 or more" % n)
        if rt == "AirPart":
            if t == "AirpartComplete":
                bad("mission", "line %d: an airplane mission cannot give an unlock piece, airplanes are already unlocked" % n)
            else:
                pieces += 1
        need_key("mission", n, r["Desc"], {0})
        if not r["Icon"]:
            bad("mission", "line %d: Icon is empty" % n)
    if pieces < UNLOCK_PIECES:
        bad("mission", "only %d airplane pieces come from missions that need no airplane; %d unlock the airplanes" % (pieces, UNLOCK_PIECES))

    # shop: the window shows the Resources and TimeWarp groups only
    sh = T["shop"]
    allowed = {"Resources": {"Ad", "Diamond"}, "TimeWarp": {"Diamond"}}
    for r in sh:
        n = r["_line"]
        if r["ShopPartType"] not in allowed:
            bad("shop", "line %d: the shop shows no %s group" % (n, r["ShopPartType"]))
            continue
        if r["UnLockType"] not in allowed[r["ShopPartType"]]:
            bad("shop", "line %d: %s items cannot be served with %s" % (n, r["ShopPartType"], r["UnLockType"]))
        if r["UnLockType"] == "Diamond" and (r["Param"] or 0) < 1:
            bad("shop", "line %d: a diamond price must be 1 or more" % n)
        if (r["Value"] or 0) < 1:
            bad("shop", "line %d: Value must be 1 or more" % n)
    for g in allowed:
        if not any(r["ShopPartType"] == g for r in sh):
            bad("shop", "the %s group is empty" % g)

    # sign-in
    sg = T["sign"]
    if [r["DayID"] for r in sg] != list(range(1, 8)):
        bad("sign", "needs DayID 1 to 7 in table order")
    for r in sg:
        vals = [r["Diamond"], r["Resources"], r["Tickets"]]
        if None in vals or min(vals) < 0 or sum(vals) == 0:
            bad("sign", "line %d: amounts must not be negative and a day must pay something" % r["_line"])

    for p in problems:
        print(p)
    print("%d problem(s) in %s" % (len(problems), folder))
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
