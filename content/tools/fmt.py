import json
def dumps(v, indent=0, width=150):
    """JSON with short arrays and objects kept on one line."""
    one = json.dumps(v, separators=(", ", ": "), ensure_ascii=False)
    if len(one) + indent <= width or not isinstance(v, (list, dict)):
        return one
    pad = " " * (indent + 2)
    if isinstance(v, list):
        # rows of short items (points) packed several to a line
        if all(not isinstance(x, (list, dict)) or len(json.dumps(x)) < 20 for x in v):
            items = [json.dumps(x, separators=(", ", ": "), ensure_ascii=False) for x in v]
            lines, cur = [], ""
            for it in items:
                if cur and len(cur) + len(it) + 2 + indent + 2 > width:
                    lines.append(cur + ","); cur = it
                else:
                    cur = it if not cur else cur + ", " + it
            lines.append(cur)
            return "[\n" + "\n".join(pad + l for l in lines) + "\n" + " " * indent + "]"
        return "[\n" + ",\n".join(pad + dumps(x, indent + 2, width) for x in v) + "\n" + " " * indent + "]"
    return "{\n" + ",\n".join(pad + json.dumps(k) + ": " + dumps(x, indent + 2, width) for k, x in v.items()) + "\n" + " " * indent + "}"
