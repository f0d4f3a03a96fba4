#!/usr/bin/env python3
"""Writes the slot game's screen templates into Content/UI/Prefabs/Slot (standard library only).

    python3 samples/SlotGame/make_panels.py

The layout is for a 1280x720 reference screen; every screen is a panel of the main panel manager.
"""
import json
import os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "Content", "UI", "Prefabs", "Slot")
TEX = "UI/Textures/Slot/"
# The game's font, a subset made by samples/SampleContent/UI/Font/make_font.py.
FONT = "UI/Font/GameFont"
LAYER = "outui"
SYMBOLS = ["WILD", "SCATTER", "SEVEN", "BAR", "BELL", "CHERRY", "PLUM", "ORANGE", "LEMON", "GRAPE"]


def rect(pos=(0, 0), size=(100, 100), amin=None, amax=None, pivot=None):
    f = {"AnchoredPosition": list(pos), "SizeDelta": list(size)}
    if amin is not None:
        f["AnchorMin"], f["AnchorMax"] = list(amin), list(amax)
    if pivot is not None:
        f["Pivot"] = list(pivot)
    return {"type": "Orvel.RectTransform", "fields": f}


FULL = dict(pos=(0, 0), size=(0, 0), amin=(0, 0), amax=(1, 1))


def node(name, transform, components=(), children=(), active=True):
    n = {"name": name, "layer": LAYER, "transform": transform, "components": list(components)}
    if children:
        n["children"] = list(children)
    if not active:
        n["active"] = False
    return n


def image(sprite=None, color=None, sliced=False, raycast=False, raw=False):
    if raw:
        return {"type": "Orvel.RawImage", "fields": {"m_texture": TEX + sprite, "m_raycastTarget": raycast}}
    f = {"m_raycastTarget": raycast}
    if sprite:
        f["m_sprite"] = TEX + sprite
        f["m_type"] = "Sliced" if sliced else "Simple"
    if color:
        f["m_color"] = color
    return {"type": "Orvel.Image", "fields": f}


def text(value, size=28, align="MiddleCenter", color="#FFFFFFFF"):
    return {"type": "Orvel.Text", "fields": {"m_text": value, "m_font": FONT, "m_fontSize": size, "m_alignment": align, "m_color": color, "m_raycastTarget": False}}


def label(name, value, pos, size, font=28, align="MiddleCenter", color="#FFFFFFFF", **kw):
    return node(name, rect(pos, size, **kw), [text(value, font, align, color)])


def button(path, name, sprite, pos, size, caption=None, font=30, anchor=None, inset=(0, 0)):
    children = [node("Label", rect((0, 0), inset, amin=(0, 0), amax=(1, 1)), [text(caption, font)])] if caption else []
    placed = rect(pos, size) if anchor is None else rect(pos, size, amin=anchor, amax=anchor)
    return node(name, placed, [image(sprite, sliced=sprite in ("Button", "ButtonBlue"), raycast=True),
                                        {"type": "Orvel.Button", "fields": {"m_targetGraphic": {"ref": path}}}], children)


def ref(path, component):
    return {"ref": path, "component": component}


def panel(behaviour, fields, children):
    return {
        "active": False, "layer": LAYER,
        "transform": rect(**FULL),
        "components": [{"type": "Orvel.Canvas"}, {"type": "Orvel.GraphicRaycaster"},
                       {"type": "SlotGame.Logic." + behaviour, "fields": fields}],
        "children": children,
    }


def login():
    return panel("LoginPanel", {
        "nameInput": ref("Frame/Name", "Orvel.InputField"),
        "enterButton": ref("Frame/Enter", "Orvel.Button"),
        "logicText": ref("Logic", "Orvel.Text"),
    }, [
        node("Frame", rect((0, -170), (620, 230)), [image("Panel", sliced=True)], [
            label("Prompt", "玩家名称 Player name", (0, 80), (560, 40), 26, color="#FFE9A8FF"),
            node("Name", rect((0, 22), (520, 60)), [image(color="#FFFFFFEE", raycast=True),
                                                   {"type": "Orvel.InputField", "fields": {
                                                       "m_textComponent": ref("Frame/Name/Text", "Orvel.Text"),
                                                       "m_placeholder": ref("Frame/Name/Placeholder", "Orvel.Text"),
                                                       "m_characterLimit": 16}}], [
                label("Text", "", (0, 0), (-24, 0), 28, "MiddleLeft", "#1A1A1AFF", amin=(0, 0), amax=(1, 1)),
                label("Placeholder", "输入名字 Your name", (0, 0), (-24, 0), 28, "MiddleLeft", "#8888889A", amin=(0, 0), amax=(1, 1)),
            ]),
            button("Frame/Enter", "Enter", "Button", (0, -62), (300, 70), "进入游戏", 32),
        ]),
        label("Logic", "", (-20, -20), (600, 36), 22, "UpperRight", "#FFE9A8FF", amin=(1, 1), amax=(1, 1), pivot=(1, 1)),
    ])


def lobby():
    return panel("LobbyPanel", {
        "balanceText": ref("Top/Balance", "Orvel.Text"),
        "playerText": ref("Top/Player", "Orvel.Text"),
        "settingsButton": ref("Top/Settings", "Orvel.Button"),
        "list": ref("Machines", "Orvel.RecyclingListView"),
        "scroll": ref("Machines", "Orvel.ScrollRect"),
        "itemTemplate": ref("Machines/Viewport/Content/Machine", "Orvel.RecyclingItem"),
        "cards": ref("Cards", "Orvel.RectTransform"),
        "symbolSprites": ref("Symbols", "Orvel.RectTransform"),
    }, [
        node("Cards", rect(), [], [node("Card%d" % i, rect(), [image("Machine%d" % i)]) for i in range(1, 6)], active=False),
        node("Symbols", rect(), [], [node(s, rect(), [image("Symbols/" + s)]) for s in SYMBOLS], active=False),
        node("Background", rect(**FULL), [image("LobbyBg", raw=True)]),
        node("Top", rect((0, 0), (0, 84), amin=(0, 1), amax=(1, 1), pivot=(0.5, 1)), [image(color="#05101FCC")], [
            label("Player", "", (30, 0), (500, 60), 28, "MiddleLeft", amin=(0, 0.5), amax=(0, 0.5), pivot=(0, 0.5)),
            node("CoinIcon", rect((-430, 0), (48, 48), amin=(1, 0.5), amax=(1, 0.5)), [image("Coin")]),
            label("Balance", "", (-250, 0), (300, 60), 32, "MiddleLeft", "#FFE58AFF", amin=(1, 0.5), amax=(1, 0.5)),
            button("Top/Settings", "Settings", "Settings", (-50, 0), (60, 60), anchor=(1, 0.5)),
        ]),
        label("Title", "选择机器 Choose a machine", (0, 220), (800, 50), 34, color="#FFE9A8FF"),
        node("Machines", rect((0, -60), (1100, 440)), [
            {"type": "Orvel.ScrollRect", "fields": {"m_content": ref("Machines/Viewport/Content", "Orvel.RectTransform"),
                                                     "m_viewport": ref("Machines/Viewport", "Orvel.RectTransform"),
                                                     "m_vertical": False, "m_horizontal": True}},
            {"type": "Orvel.RecyclingListView", "fields": {"m_direction": "LeftToRight"}}], [
            node("Viewport", rect(**FULL), [image(color="#00000040", raycast=True), {"type": "Orvel.RectMask2D"}], [
                node("Content", rect((0, 0), (0, 0), amin=(0, 0), amax=(0, 1), pivot=(0, 0.5)), [], [
                    node("Machine", rect((0, 0), (340, 400), amin=(0, 0.5), amax=(0, 0.5), pivot=(0, 0.5)),
                         [image(color="#00000000", raycast=True), {"type": "Orvel.RecyclingItem", "fields": {"m_padding": 20}},
                          {"type": "Orvel.Button"}], [
                        node("Card", rect((0, 40), (300, 175)), [image("Machine1")], [
                            node("Symbol", rect((0, 10), (114, 114)), [image("Symbols/SEVEN")]),
                        ]),
                        label("Name", "", (0, -90), (320, 44), 30, color="#FFFFFFFF"),
                        label("Info", "", (0, -140), (320, 36), 22, color="#FFE9A8FF"),
                    ], active=False),
                ]),
            ]),
        ]),
    ])


def settings():
    return {
        "active": False, "layer": LAYER, "transform": rect(**FULL),
        "components": [{"type": "Orvel.Canvas"}, {"type": "Orvel.GraphicRaycaster"},
                       {"type": "SlotGame.Logic.SettingsDialog", "fields": {
                           "musicButton": ref("Frame/Music", "Orvel.Button"), "musicImage": ref("Frame/Music", "Orvel.Image"),
                           "soundButton": ref("Frame/Sound", "Orvel.Button"), "soundImage": ref("Frame/Sound", "Orvel.Image"),
                           "closeButton": ref("Frame/Close", "Orvel.Button"),
                           "onSprite": ref("Sprites/On", "Orvel.Image"), "offSprite": ref("Sprites/Off", "Orvel.Image")}}],
        "children": [
            node("Shade", rect(**FULL), [image(color="#00000099", raycast=True)]),
            node("Frame", rect((0, 0), (560, 250)), [image("Panel", sliced=True)], [
                label("Title", "设置 Settings", (0, 75), (400, 50), 34, color="#FFE9A8FF"),
                label("MusicLabel", "音乐 Music", (-90, 5), (260, 50), 28, "MiddleLeft"),
                node("Music", rect((150, 5), (80, 40)), [image("ToggleOn", raycast=True), {"type": "Orvel.Button"}]),
                label("SoundLabel", "音效 Sound", (-90, -65), (260, 50), 28, "MiddleLeft"),
                node("Sound", rect((150, -65), (80, 40)), [image("ToggleOn", raycast=True), {"type": "Orvel.Button"}]),
                button("Frame/Close", "Close", "Close", (240, 85), (56, 56)),
            ]),
            node("Sprites", rect(), [], [node("On", rect(), [image("ToggleOn")]), node("Off", rect(), [image("ToggleOff")])], active=False),
        ],
    }


def slot():
    cell, reel_w = 128, 130
    reels = []
    for r in range(5):
        cells = [node("Cell%d" % i, rect((0, (1 - i) * cell), (cell - 6, cell - 6)), [image("Symbols/" + SYMBOLS[(r + i) % 10])])
                 for i in range(4)]
        reels.append(node("Reel%d" % r, rect(((r - 2) * reel_w, 0), (reel_w, 3 * cell)), [], cells))
    return panel("SlotPanel", {
        "balanceText": ref("Top/Balance", "Orvel.Text"),
        "betText": ref("Bottom/Bet", "Orvel.Text"),
        "winText": ref("Bottom/Win", "Orvel.Text"),
        "messageText": ref("Message", "Orvel.Text"),
        "betUpButton": ref("Bottom/BetUp", "Orvel.Button"),
        "betDownButton": ref("Bottom/BetDown", "Orvel.Button"),
        "spinButton": ref("Bottom/Spin", "Orvel.Button"),
        "spinText": ref("Bottom/Spin/Label", "Orvel.Text"),
        "backButton": ref("Top/Back", "Orvel.Button"),
        "infoButton": ref("Top/Info", "Orvel.Button"),
        "autoButton": ref("Bottom/Auto", "Orvel.Button"),
        "autoMenu": ref("AutoMenu", "Orvel.RectTransform"),
        "auto10Button": ref("AutoMenu/Auto10", "Orvel.Button"),
        "auto25Button": ref("AutoMenu/Auto25", "Orvel.Button"),
        "auto50Button": ref("AutoMenu/Auto50", "Orvel.Button"),
        "topUpBanner": ref("TopUp", "Orvel.RectTransform"),
        "topUpText": ref("TopUp/Countdown", "Orvel.Text"),
        "reelArea": ref("Reels", "Orvel.RectTransform"),
        "symbolSprites": ref("Symbols", "Orvel.RectTransform"),
        "lineLayer": ref("Lines", "Orvel.RectTransform"),
        "segmentSprite": ref("LineSprites/Segment", "Orvel.Image"),
        "jointSprite": ref("LineSprites/Joint", "Orvel.Image"),
        "frameSprite": ref("LineSprites/Frame", "Orvel.Image"),
        "effectLayer": ref("Effects", "Orvel.RectTransform"),
        "bigWin": ref("BigWin", "Orvel.RectTransform"),
    }, [
        node("Background", rect(**FULL), [image("SlotBg", raw=True)]),
        node("Frame", rect((0, 10), (700, 432)), [image("ReelFrame")]),
        node("Reels", rect((0, 10), (5 * reel_w, 3 * cell)), [{"type": "Orvel.RectMask2D"}], reels),
        node("Lines", rect((0, 10), (5 * reel_w, 3 * cell)), []),
        node("Top", rect((0, 0), (0, 84), amin=(0, 1), amax=(1, 1), pivot=(0.5, 1)), [image(color="#1F0505CC")], [
            button("Top/Back", "Back", "Back", (50, 0), (60, 60), anchor=(0, 0.5)),
            button("Top/Info", "Info", "Info", (125, 0), (60, 60), anchor=(0, 0.5)),
            label("Title", "幸运七 Lucky Sevens", (0, 0), (600, 60), 34, color="#FFE9A8FF"),
            node("CoinIcon", rect((-330, 0), (48, 48), amin=(1, 0.5), amax=(1, 0.5)), [image("Coin")]),
            label("Balance", "", (-150, 0), (300, 60), 32, "MiddleLeft", "#FFE58AFF", amin=(1, 0.5), amax=(1, 0.5)),
        ]),
        node("Bottom", rect((0, 0), (0, 120), amin=(0, 0), amax=(1, 0), pivot=(0.5, 0)), [image(color="#1F0505CC")], [
            button("Bottom/BetDown", "BetDown", "Minus", (-580, 0), (64, 64)),
            label("BetCaption", "押注 BET", (-420, 30), (240, 30), 18, color="#FFE9A8FF"),
            label("Bet", "", (-420, -8), (240, 44), 26),
            button("Bottom/BetUp", "BetUp", "Plus", (-260, 0), (64, 64)),
            label("Win", "", (20, 0), (380, 60), 34, color="#FFE58AFF"),
            button("Bottom/Auto", "Auto", "ButtonBlue", (285, 0), (150, 64), "自动 AUTO", 24),
            button("Bottom/Spin", "Spin", "SpinButton", (490, 20), (140, 140), "旋转\nSPIN", 26, inset=(-40, 0)),
        ]),
        label("Message", "", (0, -250), (1000, 40), 26, color="#FFFFFFFF"),
        node("AutoMenu", rect((285, -105), (170, 230)), [image("Panel", sliced=True, raycast=True)], [
            button("AutoMenu/Auto%d" % n, "Auto%d" % n, "Button", (0, 70 - 70 * i), (140, 58), "%d 次" % n, 26)
            for i, n in enumerate((10, 25, 50))
        ], active=False),
        node("TopUp", rect((0, 10), (600, 150)), [image("Panel", sliced=True)], [
            label("Title", "余额不足 Out of coins", (0, 35), (560, 44), 28, color="#FFE9A8FF"),
            label("Countdown", "", (0, -22), (560, 50), 34, color="#FFFFFFFF"),
        ], active=False),
        node("Symbols", rect(), [], [node(s, rect(), [image("Symbols/" + s)]) for s in SYMBOLS], active=False),
        node("LineSprites", rect(), [], [node("Segment", rect(), [image("LineSegment")]), node("Joint", rect(), [image("LineJoint")]),
                                         node("Frame", rect(), [image("CellFrame")])], active=False),
        node("Effects", rect(**FULL), []),
        node("BigWin", rect((0, 10), (520, 520)), [
            {"type": "Orvel.EffectRenderer", "fields": {"m_raycastTarget": False}},
            {"type": "VOKRA.EffectMaterialScript", "fields": {
                "mainTex": TEX + "BurstSheet", "blend": "Additive", "tileCol": 4, "tileRow": 2, "seqValue": 0.08}},
        ], [
            label("Text", "大奖 BIG WIN", (0, 0), (520, 80), 56, color="#FFF6CFFF"),
        ], active=False),
    ])


def paytable():
    """The paytable over the slot screen; its rows and line diagrams are copied from the templates by the logic."""
    cells = [node("C%d%d" % (r, row), rect(((r - 2) * 18, (1 - row) * 14), (16, 12)), [image(color="#FFFFFFFF")])
             for r in range(5) for row in range(3)]
    return {
        "active": False, "layer": LAYER, "transform": rect(**FULL),
        "components": [{"type": "Orvel.Canvas"}, {"type": "Orvel.GraphicRaycaster"},
                       {"type": "SlotGame.Logic.PaytablePanel", "fields": {
                           "titleText": ref("Frame/Title", "Orvel.Text"),
                           "wildText": ref("Frame/Wild", "Orvel.Text"),
                           "scatterText": ref("Frame/Scatter", "Orvel.Text"),
                           "returnText": ref("Frame/Return", "Orvel.Text"),
                           "linesTitle": ref("Frame/LinesTitle", "Orvel.Text"),
                           "closeButton": ref("Frame/Close", "Orvel.Button"),
                           "symbolList": ref("Frame/SymbolList", "Orvel.RectTransform"),
                           "symbolTemplate": ref("Frame/SymbolList/Row", "Orvel.RectTransform"),
                           "lineList": ref("Frame/LineList", "Orvel.RectTransform"),
                           "lineTemplate": ref("Frame/LineList/Diagram", "Orvel.RectTransform"),
                           "symbolSprites": ref("Symbols", "Orvel.RectTransform")}}],
        "children": [
            node("Shade", rect(**FULL), [image(color="#000000B0", raycast=True)]),
            node("Frame", rect((0, 0), (1220, 680)), [image("Panel", sliced=True)], [
                label("Title", "赔付表 Paytable", (0, 298), (800, 50), 34, color="#FFE9A8FF"),
                button("Frame/Close", "Close", "Close", (572, 300), (56, 56)),
                label("SymbolsTitle", "符号赔付 × 线注 Pays × line bet (金币 scatter × total bet)", (-295, 258), (580, 36), 20, color="#FFE9A8FF"),
                node("SymbolList", rect((-295, 196), (0, 0)), [], [
                    node("Row", rect((0, 0), (290, 84)), [image(color="#FFFFFF14")], [
                        node("Icon", rect((-105, 0), (72, 72)), [image("Symbols/WILD")]),
                        label("Title", "", (40, 18), (200, 32), 22, "MiddleLeft"),
                        label("Pays", "", (40, -16), (200, 30), 19, "MiddleLeft", "#FFE58AFF"),
                    ], active=False),
                ]),
                label("Wild", "", (-295, -232), (590, 48), 18, "UpperLeft"),
                label("Scatter", "", (-295, -284), (590, 48), 18, "UpperLeft"),
                label("LinesTitle", "", (300, 258), (560, 36), 22, color="#FFE9A8FF"),
                node("LineList", rect((300, 188), (0, 0)), [], [
                    node("Diagram", rect((0, 0), (104, 84)), [image(color="#FFFFFF14")], [
                        label("Number", "", (0, 28), (100, 24), 18, color="#FFE9A8FF"),
                        node("Grid", rect((0, -10), (90, 42)), [], cells),
                    ], active=False),
                ]),
                label("Return", "", (300, -200), (560, 64), 22, color="#FFE58AFF"),
                label("Note", "赔付表来自资源，资源更新即随之改变 Read from the content's paytable", (300, -265), (560, 40), 17, color="#FFFFFFAA"),
            ]),
            node("Symbols", rect(), [], [node(s, rect(), [image("Symbols/" + s)]) for s in SYMBOLS], active=False),
        ],
    }


def wait():
    return {
        "active": False, "layer": LAYER, "transform": rect(**FULL),
        "components": [{"type": "Orvel.Canvas"}, {"type": "Orvel.GraphicRaycaster"}, {"type": "VOKRA.PanelBase"}],
        "children": [
            node("Shade", rect(**FULL), [image(color="#00000066", raycast=True)]),
            node("Coin", rect((0, 30), (64, 64)), [image("Coin")]),
            label("Text", "加载中 Loading...", (0, -30), (500, 50), 30, color="#FFE9A8FF"),
        ],
    }


def coin_fx():
    """The pooled coin of a win: placed under the slot screen's effect layer while it flies."""
    return {"layer": LAYER, "transform": rect((0, 0), (48, 48)), "components": [image("Coin")]}


def main():
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "CoinFx.prefab.json"), "w", encoding="utf-8") as f:
        json.dump(coin_fx(), f, ensure_ascii=False, indent=1)
        f.write("\n")
    for name, build in (("UISlotLogin", login), ("UISlotLobby", lobby), ("UISlotMachine", slot), ("UISlotSettings", settings),
                        ("UISlotPaytable", paytable),
                        ("UIWaitDialog", wait)):
        with open(os.path.join(OUT, name + ".prefab.json"), "w", encoding="utf-8") as f:
            json.dump(build(), f, ensure_ascii=False, indent=1)
            f.write("\n")


if __name__ == "__main__":
    main()
