#!/usr/bin/python3
"""Reads and works Portico over AT-SPI as a screen reader does (pyatspi), for the window tests.

  atspi-reader.py tree                 every object of Portico's window, one JSON object a line
  atspi-reader.py click ID             the "click" action of the shown object whose accessible id is ID
  atspi-reader.py type ID TEXT         puts TEXT in the field ID through EditableText
  atspi-reader.py characters ID        the place of each character of ID's text on the screen, one JSON line
  atspi-reader.py choose ID OPTION     the "click" action of the option named OPTION of the combo box ID
  atspi-reader.py watch SECONDS EVENT… prints "ready", then each event of those types as a JSON line

Portico is looked for on the desktop for up to 30 seconds. Exit code 2: Portico was not found.
"""
import json
import sys
import time

import pyatspi


def portico():
    deadline = time.monotonic() + 30
    while time.monotonic() < deadline:
        desktop = pyatspi.Registry.getDesktop(0)
        for app in desktop:
            if app is not None and app.name == "Portico":
                return app
        time.sleep(0.2)
    print("Portico is not on the accessibility bus", file=sys.stderr)
    sys.exit(2)


def describe(acc, depth):
    states = [pyatspi.stateToString(s) for s in acc.getState().getStates()]
    line = {
        "depth": depth,
        "id": acc.get_accessible_id() or "",
        "role": acc.getRoleName(),
        "name": acc.name,
        "description": acc.description,
        "states": sorted(states),
        "actions": [],
    }
    try:
        text = acc.queryText()
        line["text"] = text.getText(0, -1)
        line["caret"] = text.caretOffset
    except NotImplementedError:
        pass
    try:
        action = acc.queryAction()
        line["actions"] = [action.getName(i) for i in range(action.nActions)]
    except NotImplementedError:
        pass
    try:
        value = acc.queryValue()
        line["value"] = [value.minimumValue, value.currentValue, value.maximumValue, value.minimumIncrement]
    except NotImplementedError:
        pass
    try:
        line["editable"] = acc.queryEditableText() is not None
    except NotImplementedError:
        line["editable"] = False
    if acc.getRole() != pyatspi.ROLE_APPLICATION:
        box = acc.queryComponent().getExtents(pyatspi.DESKTOP_COORDS)
        line["extents"] = [box.x, box.y, box.width, box.height]
    labelled = [r for r in acc.getRelationSet() if r.getRelationType() == pyatspi.RELATION_LABELLED_BY]
    if labelled:
        line["labelledBy"] = labelled[0].getTarget(0).get_accessible_id() or ""
    return line


def walk(acc, depth=0):
    yield acc, depth
    for i in range(acc.childCount):
        child = acc.getChildAtIndex(i)
        if child is not None:
            yield from walk(child, depth + 1)


def find(app, wanted):
    for acc, _ in walk(app):
        if acc.get_accessible_id() == wanted and acc.getState().contains(pyatspi.STATE_SHOWING):
            return acc
    print(f"no shown object {wanted}", file=sys.stderr)
    sys.exit(3)


def event_line(event):
    source = event.source
    data = event.any_data
    if hasattr(data, "get_accessible_id"):
        data = data.get_accessible_id()
    elif not isinstance(data, (str, int, float, bool)) and data is not None:
        data = str(data)
    return {
        "type": event.type,
        "id": source.get_accessible_id() if source is not None else "",
        "role": source.getRoleName() if source is not None else "",
        "name": source.name if source is not None else "",
        "detail1": event.detail1,
        "detail2": event.detail2,
        "data": data,
    }


def main():
    command = sys.argv[1]
    app = portico()
    if command == "tree":
        for acc, depth in walk(app):
            print(json.dumps(describe(acc, depth), ensure_ascii=False))
    elif command == "click":
        print(json.dumps(find(app, sys.argv[2]).queryAction().doAction(0)))
    elif command == "characters":
        text = find(app, sys.argv[2]).queryText()
        boxes = []
        for i in range(text.characterCount):
            b = text.getCharacterExtents(i, pyatspi.DESKTOP_COORDS)
            boxes.append([b[0], b[1], b[2], b[3]])
        print(json.dumps(boxes))
    elif command == "choose":
        options = [acc for acc, _ in walk(find(app, sys.argv[2])) if acc.getRole() == pyatspi.ROLE_MENU_ITEM and acc.name == sys.argv[3]]
        print(json.dumps(len(options) == 1 and options[0].queryAction().doAction(0)))
    elif command == "type":
        print(json.dumps(find(app, sys.argv[2]).queryEditableText().setTextContents(sys.argv[3])))
    elif command == "watch":
        seconds = float(sys.argv[2])

        def heard(event):
            try:
                source_app = event.source.get_application()
            except Exception:
                source_app = None
            if source_app is None or source_app.name == "Portico":
                try:
                    line = event_line(event)
                except Exception:
                    # An object told gone answers no more questions.
                    line = {"type": event.type, "id": None, "role": "", "name": "", "detail1": event.detail1,
                            "detail2": event.detail2, "data": None}
                print(json.dumps(line, ensure_ascii=False), flush=True)

        for kind in sys.argv[3:]:
            pyatspi.Registry.registerEventListener(heard, kind)
        from gi.repository import GLib
        GLib.timeout_add(int(seconds * 1000), pyatspi.Registry.stop)
        # Said once the listeners are registered with the registry, and so with Portico.
        GLib.idle_add(lambda: print("ready", flush=True) and False)
        pyatspi.Registry.start()
    else:
        print(__doc__, file=sys.stderr)
        sys.exit(1)


if __name__ == "__main__":
    main()
